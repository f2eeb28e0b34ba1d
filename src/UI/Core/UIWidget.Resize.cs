using System.Numerics;

namespace Orvanta.UI;

/// <summary>Resizing by one side or corner, as a drag handle does: the opposite edges stay where they are.</summary>
public abstract partial class UIWidget
{
    /// <summary>A side or corner of a widget (or its centre), named as seen on screen.</summary>
    public enum Pivot
    {
        /// <summary>The top-left corner.</summary>
        TopLeft,
        /// <summary>The middle of the top edge.</summary>
        Top,
        /// <summary>The top-right corner.</summary>
        TopRight,
        /// <summary>The middle of the left edge.</summary>
        Left,
        /// <summary>The centre.</summary>
        Center,
        /// <summary>The middle of the right edge.</summary>
        Right,
        /// <summary>The bottom-left corner.</summary>
        BottomLeft,
        /// <summary>The middle of the bottom edge.</summary>
        Bottom,
        /// <summary>The bottom-right corner.</summary>
        BottomRight,
    }

    /// <summary>
    /// Moves the edges of <paramref name="side"/> by <paramref name="offset"/> (pixels, in the
    /// widget's own axes, y up) and keeps the opposite edges in place. The size stays within
    /// the limits (and never below the widget's own minimum); position and size change
    /// together, so the widget's pivot point follows its rectangle.
    /// </summary>
    /// <remarks>
    /// <code>
    ///   TopLeft ─── Top ─── TopRight        dragging BottomRight by (+dx, -dy):
    ///      │                   │            the right edge moves right by dx,
    ///    Left     Center     Right          the bottom edge moves down by dy,
    ///      │                   │            left and top stay
    ///  BottomLeft ─ Bottom ─ BottomRight
    /// </code>
    /// </remarks>
    public void ResizeWidget(Pivot side, Vector2 offset, int minWidth, int minHeight, int maxWidth, int maxHeight)
    {
        var moveLeft = side is Pivot.TopLeft or Pivot.Left or Pivot.BottomLeft;
        var moveRight = side is Pivot.TopRight or Pivot.Right or Pivot.BottomRight;
        var moveBottom = side is Pivot.BottomLeft or Pivot.Bottom or Pivot.BottomRight;
        var moveTop = side is Pivot.TopLeft or Pivot.Top or Pivot.TopRight;

        var r = localRect;
        var (left, right) = ResizeSpan(r.X, r.Z, moveLeft ? offset.X : 0f, moveRight ? offset.X : 0f, moveLeft,
            Math.Max(minWidth, this.minWidth), Math.Max(maxWidth, Math.Max(minWidth, this.minWidth)));
        var (bottom, top) = ResizeSpan(r.Y, r.W, moveBottom ? offset.Y : 0f, moveTop ? offset.Y : 0f, moveBottom,
            Math.Max(minHeight, this.minHeight), Math.Max(maxHeight, Math.Max(minHeight, this.minHeight)));

        var newWidth = (int)MathF.Round(right - left);
        var newHeight = (int)MathF.Round(top - bottom);
        // The pivot point of the new rectangle, in the old local space, is where the widget now sits.
        var pivotPoint = new Vector3(left + mPivot.X * newWidth, bottom + mPivot.Y * newHeight, 0f);
        localPosition += localScale * pivotPoint;
        width = newWidth;
        height = newHeight;
    }

    /// <summary>One axis: moves the edges, then clamps the length by moving back the edge that moved (the low one when both did).</summary>
    private static (float Low, float High) ResizeSpan(float low, float high, float lowBy, float highBy, bool lowMoves, int min, int max)
    {
        low += lowBy;
        high += highBy;
        var length = Math.Clamp(MathF.Round(high - low), min, max);
        return lowMoves ? (high - length, high) : (low, low + length);
    }
}
