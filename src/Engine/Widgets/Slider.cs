using Orvanta.Engine.Graphics;

namespace Orvanta.Engine.Widgets;

/// <summary>A progress bar. The value is kept as given; the bar shows it clamped to its range.</summary>
public sealed class Slider : Widget
{
    public float Value;
    public float MinValue;
    public float MaxValue = 1;
    public Color BackColor = new(0.1f, 0.12f, 0.16f, 0.9f);
    public Color FillColor = new(0.25f, 0.7f, 0.95f, 1f);

    /// <summary>The filled share of the bar, 0 to 1.</summary>
    public float NormalizedValue =>
        MaxValue > MinValue ? Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f) : 0f;

    protected internal override void Draw(ICanvasRenderer renderer, CanvasTransform transform)
    {
        var rect = transform.ToWindow(DesignRect);
        renderer.FillRect(rect, BackColor);
        var fill = NormalizedValue;
        if (fill > 0)
        {
            renderer.FillRect(rect with { Width = rect.Width * fill }, FillColor);
        }
    }
}
