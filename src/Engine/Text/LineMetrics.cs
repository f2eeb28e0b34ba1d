namespace Orvanta.Engine.Text;

/// <summary>Vertical measures of a font at a pixel size: baseline below the line top, and the distance from one line to the next.</summary>
public readonly record struct LineMetrics(float Ascent, float Descent, float LineHeight);
