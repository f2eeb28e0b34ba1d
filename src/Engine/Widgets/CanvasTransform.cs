/*
 * Fit picks the scale and offsets for a window size; ToWindow applies them for drawing and
 * ToDesign undoes them for the pointer.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.Engine.Widgets;

/// <summary>Maps design units onto window pixels: one uniform scale, centred, so the design keeps its aspect.</summary>
public readonly record struct CanvasTransform(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasTransform Fit(float designWidth, float designHeight, int windowWidth, int windowHeight)
    {
        // The smaller ratio keeps both axes inside the window: a 1280 by 720 design in a 1280 by
        // 800 window gets scale 1 and an OffsetY of 40.
        var scale = Math.Min(windowWidth / designWidth, windowHeight / designHeight);
        return new CanvasTransform(scale, (windowWidth - designWidth * scale) / 2f, (windowHeight - designHeight * scale) / 2f);
    }

    public RectF ToWindow(RectF design) =>
        new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale, design.Width * Scale, design.Height * Scale);

    public Vector2 ToDesign(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
}
