/*
 * Builds text, image and button widgets, each as a component on a new child object of the given
 * parent. Every method copies the caller's geometry and colours into the component and returns it,
 * so further settings can be made on the result. Button calls Label for its caption, and no state
 * is kept between calls.
 */
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Widgets;

namespace Orvanta.SampleGame.Screens;

/// <summary>Short ways to put the engine's widgets into the game's canvas, each on its own named object.</summary>
internal static class WidgetFactory
{
    public static TextLabel Label(SceneObject parent, string name, float x, float y, float width, float height,
        float fontSize, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var label = parent.CreateChild(name).AddComponent<TextLabel>();
        label.X = x;
        label.Y = y;
        label.Width = width;
        label.Height = height;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    public static RawImage Image(SceneObject parent, string name, float x, float y, float width, float height, Texture? texture, Color color)
    {
        var image = parent.CreateChild(name).AddComponent<RawImage>();
        image.X = x;
        image.Y = y;
        image.Width = width;
        image.Height = height;
        image.Texture = texture;
        image.Color = color;
        return image;
    }

    /// <summary>A button with a centred caption; the caption is a child, so it moves with the button.</summary>
    public static (Button Button, TextLabel Caption) Button(SceneObject parent, string name, float x, float y, float width, float height,
        Color color, Color captionColor, float fontSize)
    {
        var o = parent.CreateChild(name);
        var button = o.AddComponent<Button>();
        button.X = x;
        button.Y = y;
        button.Width = width;
        button.Height = height;
        button.Color = color;
        // Both states derive from the given colour, so a channel at 0.5 becomes 0.59 when hovered
        // and 0.4 when pressed.
        button.HoverColor = Color.Lerp(color, Color.White, 0.18f);
        button.PressedColor = Color.Lerp(color, Color.Black, 0.2f);
        // The caption starts at 0, 0 with the button's full size because its parent is already
        // placed at x, y; repeating them would shift it twice. Label's default alignment centres
        // the text.
        var caption = Label(o, "Caption", 0, 0, width, height, fontSize, captionColor);
        caption.Wrap = false;
        return (button, caption);
    }
}
