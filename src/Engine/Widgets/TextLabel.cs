/*
 * Draws its text through the canvas renderer, in the widget's rectangle mapped to window pixels;
 * empty text draws nothing.
 */
using Orvanta.Engine.Graphics;

namespace Orvanta.Engine.Widgets;

/// <summary>A line or block of text.</summary>
public sealed class TextLabel : Widget
{
    private string _text = "";

    /// <summary>The text shown; null shows as empty.</summary>
    public string? Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize = 24;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Left;
    public bool Wrap = true;

    protected internal override void Draw(ICanvasRenderer renderer, CanvasTransform transform)
    {
        if (_text.Length > 0)
        {
            // The font scales with the rectangle: size 24 at scale 1.5 is drawn at 36.
            renderer.DrawText(_text, transform.ToWindow(DesignRect), FontSize * transform.Scale, Color, Alignment, Wrap);
        }
    }
}
