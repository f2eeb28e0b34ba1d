namespace Orvanta.UI;

/// <summary>
/// A rectangle in normalised texture coordinates with y growing upward: its minimum corner,
/// width and height.
/// </summary>
public readonly record struct UVRect(float xMin, float yMin, float width, float height)
{
    /// <summary>The empty rectangle at the origin, which draws nothing.</summary>
    public static readonly UVRect Zero;

    /// <summary>The whole texture.</summary>
    public static readonly UVRect Unit = new(0f, 0f, 1f, 1f);

    /// <summary>The right edge.</summary>
    public float xMax => xMin + width;

    /// <summary>The top edge.</summary>
    public float yMax => yMin + height;

    /// <summary>The rectangle between two corners.</summary>
    public static UVRect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
