using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.Shell;
using Orvanta.UI;

namespace MyGame.Screens;

/// <summary>
/// The game's one screen, drawn with the sprite toolkit: a sky, a card and a star from the game's atlas,
/// a greeting in the player's language with an emoji, and a button that switches between the
/// game's two languages. The game's scene (Content/Assets/Scenes/Title.scene.json) puts it on its
/// object "MyGame". Layout is in design units of a 1280 × 720 screen, origin in the middle.
/// </summary>
public sealed class TitleScreen : Component
{
    /// <summary>The package location of the atlas folder Content/Assets/UI/Main.atlas/.</summary>
    public const string Atlas = "Assets/UI/Main";
    private static readonly UIFont Font = UIFont.Dynamic("MyGame");
    private UILabel _greeting = null!;
    private UILabel _caption = null!;

    protected override void OnCreate()
    {
        var rootObject = SceneObject.CreateChild("MyGame UI");
        var root = rootObject.AddComponent<UIRoot>();
        root.designWidth = 1280;
        root.designHeight = 720;
        root.fit = UIRoot.Fit.Both;
        // Sprites name their atlas by package location; this loader answers them from the package.
        rootObject.AddComponent<SpriteAtlasLoader>();
        var panel = rootObject.CreateChild("Screen").AddComponent<UIPanel>();
        var screen = panel.SceneObject;

        // The game's backdrop fills the screen.
        Sprite(screen, "Sky", "sky", Vector2.Zero, 1280, 720, Color.White, UIBasicSprite.Type.Simple, depth: -1);
        Sprite(screen, "Card", "panel", Vector2.Zero, 720, 440, Color.FromHex("#3A4784"), UIBasicSprite.Type.Sliced, depth: 0);
        Sprite(screen, "Star", "star", new Vector2(0, 120), 120, 120, Color.FromHex("#FFD66B"), UIBasicSprite.Type.Simple, depth: 1);
        _greeting = Label(screen, "Greeting", new Vector2(0, 10), 640, 70, 40, Color.FromHex("#FFF4D6"));

        var button = Sprite(screen, "Language Button", "button", new Vector2(0, -120), 280, 80, Color.FromHex("#F2B84B"), UIBasicSprite.Type.Sliced, depth: 1);
        UIEventListener.Get(button.SceneObject).onClick += SwitchLanguage;
        var press = button.SceneObject.AddComponent<UIButtonScale>();
        press.tweenTarget = button;
        press.pressed = new Vector3(0.94f, 0.94f, 1f);
        _caption = Label(button.SceneObject, "Caption", Vector2.Zero, 240, 60, 30, Color.FromHex("#1B1433"));
        _caption.depth = 2;
        Show(GameLanguageIP.GetPlayerLanguage());
    }

    private void SwitchLanguage()
    {
        var next = Texts.Other(GameLanguageIP.GetPlayerLanguage());
        GameLanguageIP.SetPlayerLanguage(next.ToString());
        Show(next);
    }

    private void Show(Orvanta.Engine.Device.Language language)
    {
        _greeting.text = Texts.Greeting(language);
        _caption.text = Texts.SwitchLanguage(language);
    }

    private static UISprite Sprite(SceneObject parent, string name, string spriteName, Vector2 centre, int width, int height, Color color,
        UIBasicSprite.Type type, int depth)
    {
        var sprite = parent.CreateChild(name).AddComponent<UISprite>();
        sprite.atlasName = Atlas;
        sprite.spriteName = spriteName;
        sprite.type = type;
        sprite.width = width;
        sprite.height = height;
        sprite.localPosition = new Vector3(centre, 0f);
        sprite.color = color;
        sprite.depth = depth;
        return sprite;
    }

    private static UILabel Label(SceneObject parent, string name, Vector2 centre, int width, int height, int fontSize, Color color)
    {
        var label = parent.CreateChild(name).AddComponent<UILabel>();
        label.font = Font;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = LabelAlignment.Center;
        label.overflowMethod = LabelOverflow.ShrinkContent;
        label.useEmojis = true;
        label.width = width;
        label.height = height;
        label.localPosition = new Vector3(centre, 0f);
        label.depth = 3;
        return label;
    }
}
