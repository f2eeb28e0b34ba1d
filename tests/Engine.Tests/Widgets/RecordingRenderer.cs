/*
 * Turns each draw call into one line of text, so a test can compare a whole drawing, its order
 * included, with a list of strings.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Tests.Widgets;

/// <summary>Keeps every draw call as a line of text, in order.</summary>
internal sealed class RecordingRenderer : ICanvasRenderer
{
    public List<string> Calls { get; } = new();

    public void FillRect(RectF rect, Color color) => Calls.Add($"rect {Format(rect)} {Format(color)}");

    public void DrawTexture(Texture texture, RectF rect, Color tint) => Calls.Add($"texture {texture.Name} {Format(rect)} {Format(tint)}");

    public void DrawText(string text, RectF rect, float fontSize, Color color, TextAlignment alignment, bool wrap) =>
        Calls.Add($"text '{text}' {Format(rect)} size {fontSize} {alignment}{(wrap ? " wrap" : "")}");

    /// <summary>
    /// Needs no font: each character is half the font size wide, so 7 characters at size 30 measure
    /// 105 by 30.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize / 2, fontSize);

    private static string Format(RectF r) => $"{r.X},{r.Y} {r.Width}x{r.Height}";

    private static string Format(Color c) => $"({c.R},{c.G},{c.B},{c.A})";
}
