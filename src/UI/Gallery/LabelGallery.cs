/*
 * Lays out a static demonstration page in code, with positions in design pixels measured from the
 * panel's centre and y growing upward. Build first gets the root, atlas and panel from
 * GalleryStage, then creates an emoji provider and a font, and hands them to a Page, whose helpers
 * create each label, caption and frame as a child of the panel. The helpers return widgets with
 * common defaults, and Build then overrides what a given sample needs. Each column is filled from
 * the top by lowering a running y, so changing a step or a height shifts the rows after it.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// A screen of labels on a 1280 × 720 design: the loading texts' twelve languages, each
/// overflow mode, colour and style codes with the gradient and effects, and emoji lines with
/// top, centre and bottom alignment (pictures 40 pixels tall in lines of about 30).
/// <code>
///   languages (12)     | overflow: shrink, clamp…, resize freely, resize height | emoji top / centre / bottom
///                      | codes, gradient, shadow, outline, justified           | Japanese, Arabic, Vietnamese with emoji
/// </code>
/// </summary>
public static class LabelGallery
{
    /// <summary>A loading line in each of the twelve languages the loading texts come in, with the language's name.</summary>
    public static readonly (string Language, string Text)[] Languages =
    {
        ("English", "Updating game resources"),
        ("Chinese", "正在更新游戏资源"),
        ("ChineseTraditional", "正在更新遊戲資源"),
        ("Japanese", "ゲームデータを読み込んでいます"),
        ("Korean", "게임 데이터를 불러오는 중"),
        ("German", "Spielressourcen werden aktualisiert"),
        ("French", "Mise à jour des ressources du jeu"),
        ("Portuguese", "Atualizando os recursos do jogo"),
        ("Spanish", "Actualizando los recursos del juego"),
        ("Arabic", "جارٍ تحديث موارد اللعبة"),
        ("Russian", "Обновление ресурсов игры"),
        ("Vietnamese", "Đang cập nhật tài nguyên trò chơi"),
    };

    /// <summary>Builds the page under a new root object and returns it; labels need the runtime's text engine to print.</summary>
    public static SceneObject Build(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var (rootObject, atlas, panelObject) = GalleryStage.Build(runtime, "Label Gallery");
        var resources = new ObjectResources(runtime.Scene);
        // The source has to be added before the provider is built: its constructor loads the atlas
        // at once and does not try again, and without an atlas it matches no codes.
        resources.AddSource(new GalleryEmojiArt());
        // Built directly instead of through DefaultEmojiProvider.Of, so it reads this page's own
        // resources and is not registered in the runtime's services.
        var emojis = new DefaultEmojiProvider(resources, runtime.Log);
        var font = UIFont.Dynamic("gallery");
        var page = new Page(panelObject, atlas, font, emojis);

        // Leaves 5 pixels free on each side of the 1280 × 720 design. The centre is switched from
        // invisible to sliced to fill the area, and depth -10 puts it behind the other frames at
        // -5.
        var background = page.Frame(0, 0, 1270, 710, new Color(0.16f, 0.18f, 0.24f));
        background.centerType = UIBasicSprite.AdvancedType.Sliced;
        background.depth = -10;

        // Twelve rows 50 apart run from 318 down to -232; at 36 pixels tall, neighbours keep a gap
        // of 14.
        var y = 318f;
        foreach (var (language, text) in Languages)
        {
            var label = page.Label(language, text, -440, y, 370, 36, 22);
            label.alignment = language == "Arabic" ? LabelAlignment.Right : LabelAlignment.Left;
            y -= 50;
        }

        const string Long = "A label keeps its text inside its rectangle in the way its overflow mode says.";
        var x = 0f;
        y = 290f;
        foreach (var (mode, name) in new[] { (LabelOverflow.ShrinkContent, "Shrink"), (LabelOverflow.ClampContent, "Clamp with ellipsis"), (LabelOverflow.ResizeFreely, "Resize freely"), (LabelOverflow.ResizeHeight, "Resize height") })
        {
            // The caption is 22 tall and centred at y + 36, so it spans y + 25 to y + 47 and
            // straddles the frame's top edge at y + 33.
            page.Caption(name, x, y + 36);
            var label = page.Label(name, mode == LabelOverflow.ResizeFreely ? "Sized to its text" : Long, x, y, 300, 56, 22);
            label.overflowMethod = mode;
            label.overflowEllipsis = mode == LabelOverflow.ClampContent;
            // Changing the pivot leaves the position alone, so the next line raises it by half of
            // the 56 pixel height. In the first row the top edge is at 290 + 28 = 318, just where
            // the centred rectangle had it.
            label.pivot = new Vector2(0.5f, 1f);
            label.localPosition = new Vector3(x, y + 28, 0);
            // The label that takes its text's height grows downward from its top; its frame shows the room it takes.
            var frameHeight = mode == LabelOverflow.ResizeHeight ? 104 : 66;
            // Lowering the centre by half the extra height keeps the top edge fixed: for 104 the
            // shift is 19, and y - 19 + 52 equals the y + 33 of a 66 pixel frame.
            page.Frame(x, y - (frameHeight - 66) / 2f, 310, frameHeight, new Color(0.26f, 0.3f, 0.38f));
            y -= 112;
        }

        // Here x is still 0. The last overflow frame ends at -46 - 19 - 52 = -117, and this
        // label's top is at -170 + 32 = -138, so a taller frame has 21 pixels to spare.
        var codes = page.Label("Codes", "[ff5050]Red[-] [50ff70]green[-] [60a0ff]blue[-] [b]bold[/b] [i]italic[/i] [u]under[/u] [s]struck[/s]", x, -170, 320, 64, 20);
        codes.alignment = LabelAlignment.Center;
        // Shares its row with the shadow sample: this one spans -180 to 20 and the other 55 to
        // 165.
        var gradient = page.Label("Gradient", "Gradient and outline", x - 80, -240, 200, 30, 24);
        gradient.applyGradient = true;
        gradient.gradientTop = new Color(1f, 0.95f, 0.5f);
        gradient.gradientBottom = new Color(1f, 0.45f, 0.1f);
        gradient.effectStyle = LabelEffect.Outline8;
        gradient.effectColor = new Color(0.15f, 0.05f, 0f);
        var shadow = page.Label("Shadow", "Shadow", x + 110, -240, 110, 30, 24);
        shadow.effectStyle = LabelEffect.Shadow;
        shadow.effectDistance = new Vector2(2, 2);
        var justified = page.Label("Justified", "Justified text stretches every line that wrapped to the full width of its label.", x, -300, 320, 60, 18);
        justified.alignment = LabelAlignment.Justified;

        x = 440f;
        y = 300f;
        foreach (var (alignment, name) in new[] { (EmojiAlignment.Top, "Top"), (EmojiAlignment.Center, "Center"), (EmojiAlignment.Bottom, "Bottom") })
        {
            page.Caption("Emoji " + name.ToLowerInvariant(), x, y + 34);
            // A code becomes a picture only if the emoji atlas has a sprite of that name, since
            // the provider builds its codes from sprite names.
            var label = page.Label("Emoji " + name, "Line [#smile] with [#heart] emoji [#star]", x, y, 360, 50, 22);
            label.useEmojis = true;
            label.emojiProvider = emojis;
            label.emojiAlignment = alignment;
            page.Frame(x, y, 370, 56, new Color(0.26f, 0.3f, 0.38f));
            y -= 100;
        }
        // Continues the same column: the loop above took y from 300 to 0 in three steps of 100, so
        // these rows sit at 0, -80 and -160.
        foreach (var (name, text, align) in new[]
        {
            ("Japanese emoji", "日本語のテキスト[#smile]と絵文字[#heart]", LabelAlignment.Left),
            ("Arabic emoji", "مرحبا بالعالم [#heart]", LabelAlignment.Right),
            ("Vietnamese emoji", "Xin chào [#star] thế giới [#cry]", LabelAlignment.Left),
        })
        {
            var label = page.Label(name, text, x, y, 360, 50, 22);
            label.alignment = align;
            label.useEmojis = true;
            label.emojiProvider = emojis;
            label.emojiAlignment = EmojiAlignment.Center;
            page.Frame(x, y, 370, 56, new Color(0.22f, 0.26f, 0.34f));
            y -= 80;
        }
        return rootObject;
    }

    /// <summary>
    /// Holds what the page's widgets share, so that each helper call states only text, place and
    /// size.
    /// </summary>
    private sealed class Page(SceneObject panel, UIAtlas atlas, UIFont font, EmojiProvider emojis)
    {
        /// <summary>
        /// Next label depth, counted up from 0 so that labels stay above frames and later ones draw
        /// over earlier ones; captions use up a number too.
        /// </summary>
        private int _depth;

        public EmojiProvider Emojis { get; } = emojis;

        /// <summary>
        /// Places the label by its centre as long as the pivot keeps its default. Shrinking is only
        /// the starting overflow mode, which the overflow samples replace afterwards.
        /// </summary>
        public UILabel Label(string name, string text, float x, float y, int width, int height, int size)
        {
            var label = panel.CreateChild(name).AddComponent<UILabel>();
            label.font = font;
            label.fontSize = size;
            label.width = width;
            label.height = height;
            label.overflowMethod = LabelOverflow.ShrinkContent;
            label.text = text;
            label.depth = _depth++;
            label.localPosition = new Vector3(x, y, 0);
            return label;
        }

        public void Caption(string text, float x, float y)
        {
            var label = Label("Caption " + text, text, x, y, 300, 22, 15);
            label.color = new Color(0.7f, 0.8f, 1f);
        }

        /// <summary>
        /// With the centre invisible only the sliced border is drawn. The fixed depth of -5 keeps a
        /// frame behind its label even when it is created after it, as in the loops above.
        /// </summary>
        public UISprite Frame(float x, float y, int width, int height, Color color)
        {
            var s = panel.CreateChild("Frame").AddComponent<UISprite>();
            s.atlas = atlas;
            s.spriteName = "panel";
            s.type = UIBasicSprite.Type.Sliced;
            s.width = width;
            s.height = height;
            s.color = color;
            s.centerType = UIBasicSprite.AdvancedType.Invisible;
            s.depth = -5;
            s.localPosition = new Vector3(x, y, 0);
            return s;
        }
    }
}
