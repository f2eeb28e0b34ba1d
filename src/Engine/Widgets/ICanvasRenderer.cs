using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.Engine.Widgets;

/// <summary>What a drawing backend offers the engine's widgets. Rectangles are in window pixels.</summary>
public interface ICanvasRenderer
{
    void FillRect(RectF rect, Color color);

    void DrawTexture(Texture texture, RectF rect, Color tint);

    /// <summary>Draws text inside <paramref name="rect"/>; lines break at '\n' and, when <paramref name="wrap"/> is set, at the rectangle's width.</summary>
    void DrawText(string text, RectF rect, float fontSize, Color color, TextAlignment alignment, bool wrap);

    Vector2 MeasureText(string text, float fontSize);
}
