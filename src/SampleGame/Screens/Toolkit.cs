using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.UI;

namespace Orvanta.SampleGame.Screens;

/// <summary>
/// Short ways to put toolkit widgets on the game's screens. Layout is written in design units of
/// the 1280 × 720 screen with the origin at the top-left and y down, as a designer measures it;
/// each widget is placed by its centre in the root's space (origin in the middle, y up).
/// </summary>
internal static class Toolkit
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;

    /// <summary>The root-space centre of a design rectangle.</summary>
    public static Vector3 Centre(float x, float y, float width, float height) =>
        new(x + width / 2f - DesignWidth / 2f, DesignHeight / 2f - (y + height / 2f), 0f);

    /// <summary>A design point (y down, origin top-left) from a root-space point.</summary>
    public static Vector2 ToDesign(Vector2 root) => new(root.X + DesignWidth / 2f, DesignHeight / 2f - root.Y);

    public static UIPanel Panel(SceneObject parent, string name, int depth)
    {
        var panel = parent.CreateChild(name).AddComponent<UIPanel>();
        panel.depth = depth;
        return panel;
    }

    /// <summary>A sprite that names its atlas by package location; the atlas is bound when the shell's atlas loader answers.</summary>
    public static UISprite Sprite(SceneObject parent, string name, string atlas, string spriteName, float x, float y, float width, float height,
        Color color, int depth = 0, UIBasicSprite.Type type = UIBasicSprite.Type.Simple)
    {
        var sprite = parent.CreateChild(name).AddComponent<UISprite>();
        sprite.atlasName = atlas;
        sprite.spriteName = spriteName;
        sprite.type = type;
        Place(sprite, x, y, width, height);
        sprite.color = color;
        sprite.depth = depth;
        return sprite;
    }

    /// <summary>Sizes a widget and centres it on a design rectangle; widgets of a screen sit on its panel, which stays at the root's centre.</summary>
    public static void Place(UIWidget widget, float x, float y, float width, float height)
    {
        widget.width = (int)MathF.Round(width);
        widget.height = (int)MathF.Round(height);
        widget.localPosition = Centre(x, y, width, height);
    }

    /// <summary>
    /// A button: a sliced pill that takes the pointer, swells while hovered, sinks while pressed,
    /// and carries an icon and a caption as children so they move with it.
    /// </summary>
    public static GameButton Button(SceneObject parent, string name, float x, float y, float width, float height,
        Color tint, Color ink, string? icon, float fontSize, int depth)
    {
        var face = Sprite(parent, name, GameSprites.GameAtlas, GameSprites.Button, x, y, width, height, tint, depth, UIBasicSprite.Type.Sliced);
        var o = face.SceneObject;
        var events = UIEventListener.Get(o);
        var scale = o.AddComponent<UIButtonScale>();
        scale.tweenTarget = face;
        scale.hover = new Vector3(1.06f, 1.06f, 1f);
        scale.pressed = new Vector3(0.94f, 0.94f, 1f);
        scale.duration = 0.12f;
        var offset = o.AddComponent<UIButtonOffset>();
        offset.tweenTarget = face;
        offset.hover = new Vector3(0f, 2f, 0f);
        offset.pressed = new Vector3(0f, -3f, 0f);
        offset.duration = 0.12f;

        UISprite? iconSprite = null;
        var captionLeft = 0f;
        if (icon is not null)
        {
            var size = MathF.Min(height - 20f, 40f);
            iconSprite = o.CreateChild("Icon").AddComponent<UISprite>();
            iconSprite.atlasName = GameSprites.GameAtlas;
            iconSprite.spriteName = icon;
            iconSprite.width = (int)size;
            iconSprite.height = (int)size;
            iconSprite.color = ink;
            iconSprite.depth = depth + 1;
            // An icon alone sits in the middle; with a caption it leads at the left.
            iconSprite.localPosition = fontSize > 0 ? new Vector3(-width / 2f + 18f + size / 2f, 0f, 0f) : Vector3.Zero;
            captionLeft = 18f + size;
        }
        UILabel? caption = null;
        if (fontSize > 0)
        {
            caption = GameLabels.Create(o, "Caption", fontSize, ink, LabelAlign.Centre);
            caption.width = (int)(width - captionLeft - 16f);
            caption.height = (int)height;
            caption.localPosition = new Vector3(captionLeft / 2f, 0f, 0f);
            caption.depth = depth + 2;
        }
        return new GameButton(face, events, iconSprite, caption);
    }
}
