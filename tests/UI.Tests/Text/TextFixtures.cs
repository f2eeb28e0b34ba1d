using Orvanta.Engine.Device;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Text;

namespace Orvanta.UI.Tests.Text;

/// <summary>
/// Fonts and atlases for label tests: the installed fonts (the CI script installs Noto and
/// DejaVu), and a bitmap font whose every glyph is a 20 × 30 cell in lines 30 pixels tall, so
/// vertex positions can be worked out by hand. Emoji sprites: e40 is 40 × 40, smile and cry 30 × 30.
/// </summary>
internal static class TextFixtures
{
    public const int Cell = 20;
    public const int LineHeight = 30;
    // A font set (its faces and their look-up memos) serves one thread at a time, as on the shell's
    // main thread, so each test thread finds the installed fonts once for itself.
    private static readonly ThreadLocal<FontSet> Installed = new(() => FontSet.DiscoverSystem(new EngineLog(), Language.English));
    private const string Glyphs = "AB12xyz.";

    public static TextEngine UseInstalledFonts(UIScene scene)
    {
        var engine = new TextEngine(Installed.Value!, scene.Runtime.Log);
        scene.Runtime.Text = engine;
        return engine;
    }

    /// <summary>A bitmap font with glyphs for "AB12xyz." (and a space 6 wide); its size is 30.</summary>
    public static UIFont BitmapFont(UIScene scene)
    {
        var tex = new Texture("bitmap font", 256, 64);
        var sprites = Glyphs.Select((c, i) => new SpriteDefinition("g" + c, i * Cell, 0, Cell, LineHeight)).ToList();
        var atlas = scene.RootObject.AddComponent<UIAtlas>();
        atlas.Load(new SpriteAtlas("bitmap font", tex, sprites));
        return UIFont.FromAtlas("bitmap", atlas, LineHeight, LineHeight, 24, Glyphs.ToDictionary(c => (int)c, c => "g" + c));
    }

    public static SpriteAtlas EmojiAtlas() => new("emoji", new Texture("emoji", 128, 64),
    [
        new SpriteDefinition("e40", 0, 0, 40, 40),
        new SpriteDefinition("smile", 40, 0, 30, 30),
        new SpriteDefinition("cry", 70, 0, 30, 30),
    ]);

    /// <summary>A provider on its own resources, so tests never share the class-wide one.</summary>
    public static DefaultEmojiProvider Provider(UIScene scene, SpriteAtlas? atlas)
    {
        var resources = new ObjectResources(scene.Runtime.Scene);
        if (atlas is not null)
        {
            resources.AddSource(new AtlasSource(atlas));
        }
        return new DefaultEmojiProvider(resources, scene.Runtime.Log);
    }

    public static UILabel Label(UIScene scene, UIFont font, string text, int width = 400, int height = 200, EmojiProvider? emojis = null)
    {
        var label = scene.Add<UILabel>("Label", width, height, new System.Numerics.Vector2(0, 1));
        label.font = font;
        label.fontSize = font.isDynamic ? 24 : LineHeight;
        label.overflowMethod = LabelOverflow.ClampContent;
        if (emojis is not null)
        {
            label.useEmojis = true;
            label.emojiProvider = emojis;
        }
        label.text = text;
        return label;
    }

    private sealed class AtlasSource(SpriteAtlas atlas) : IObjectResourceSource
    {
        public SceneObject? Load(string path, SceneObject holder)
        {
            if (path != DefaultEmojiProvider.AtlasResourcePath)
            {
                return null;
            }
            var o = holder.CreateChild("Emoji");
            o.AddComponent<UIAtlas>().Load(atlas);
            return o;
        }
    }
}
