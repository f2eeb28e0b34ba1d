/*
 * Joins, clips and compares whole-pixel rectangles whose Right and Bottom lie one past the last
 * pixel.
 */
namespace Orvanta.Engine.Hosting;

/// <summary>A rectangle of window pixels (framebuffer pixels, origin at the top left) that a frame draws again.</summary>
public readonly record struct DamageRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>
    /// Widened before multiplying, so 50000 × 50000 does not overflow int.
    /// </summary>
    public long Area => (long)Width * Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>
    /// Covers any gap between the two; an empty rectangle still stretches the result, so callers
    /// drop those first.
    /// </summary>
    public DamageRect Union(DamageRect other)
    {
        var x = Math.Min(X, other.X);
        var y = Math.Min(Y, other.Y);
        return new DamageRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }

    /// <summary>
    /// Rectangles that don't meet clamp to size zero: X 0..10 with 20..25 gives X 20, Width 0.
    /// </summary>
    public DamageRect Intersect(DamageRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        return new DamageRect(x, y, Math.Max(0, Math.Min(Right, other.Right) - x), Math.Max(0, Math.Min(Bottom, other.Bottom) - y));
    }

    public bool Contains(DamageRect other) => X <= other.X && Y <= other.Y && Right >= other.Right && Bottom >= other.Bottom;
}
