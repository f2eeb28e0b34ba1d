namespace Orvanta.UI;

/// <summary>
/// A rectangle in normalised texture coordinates with y growing upward: its minimum corner,
/// width and height.
/// </summary>
public readonly record struct UVRect(float xMin, float yMin, float width, float height)
{
    public static readonly UVRect Zero;

    public static readonly UVRect Unit = new(0f, 0f, 1f, 1f);

    public float xMax => xMin + width;

    public float yMax => yMin + height;

    public static UVRect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
