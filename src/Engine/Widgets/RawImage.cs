using Orvanta.Engine.Graphics;

namespace Orvanta.Engine.Widgets;

/// <summary>A texture stretched over the widget's rectangle and tinted by a colour; without a texture, a plain rectangle of the colour.</summary>
public sealed class RawImage : Widget
{
    public Texture? Texture;
    public Color Color = Color.White;

    protected internal override void Draw(ICanvasRenderer renderer, CanvasTransform transform)
    {
        if (Color.A <= 0)
        {
            return;
        }
        var rect = transform.ToWindow(DesignRect);
        if (Texture is null)
        {
            renderer.FillRect(rect, Color);
        }
        else
        {
            renderer.DrawTexture(Texture, rect, Color);
        }
    }
}
