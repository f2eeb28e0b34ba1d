/*
 * Builds the quads of a partly filled sprite. FilledFill either shortens the rectangle and its
 * texture range together, for the strip modes, or cuts wedges out of one, two or four pieces, for
 * the radial modes. For each radial piece SetCorners loads mTempPos and mTempUVs, RadialCut
 * reshapes both in place and AddCorners copies them to the output lists, so the calls must keep
 * that order and the arrays must be reloaded before the next piece. Corners run bottom-left,
 * top-left, top-right, bottom-right, and the corner numbers given to RadialCut rely on it.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

public abstract partial class UIBasicSprite
{
    private const float QuarterTurn = 1.5707964f;

    /// <summary>
    /// Part of the quad by <see cref="fillAmount"/>: a strip that keeps one end, or a wedge swept
    /// around a corner (90), the middle of the bottom edge (180, two halves) or the centre (360,
    /// four quadrants, each cut around the corner at the centre).
    /// <code>
    ///  Radial360 quadrants       Radial180 halves
    ///   +-----+-----+            +-----+-----+
    ///   |  1  |  2  |            |     |     |
    ///   +-----o-----+            |  0  |  1  |
    ///   |  0  |  3  |            |     |     |
    ///   +-----+-----+            +-----o-----+
    /// </code>
    /// </summary>
    protected void FilledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Vector4 u, Color c)
    {
        if (mFillAmount < 0.001f)
        {
            return;
        }
        if (mFillDirection == FillDirection.Horizontal)
        {
            if (mInvert)
            {
                // Inverted, the far edge stays and the near one moves: 0.25 of a span 0..100
                // leaves 75..100. The texture range is cut by the same fraction, so the image
                // keeps its scale, also when a flip has put u.X above u.Z.
                v.X = v.Z - mFillAmount * (v.Z - v.X);
                u.X = u.Z - mFillAmount * (u.Z - u.X);
            }
            else
            {
                v.Z = v.X + mFillAmount * (v.Z - v.X);
                u.Z = u.X + mFillAmount * (u.Z - u.X);
            }
        }
        else if (mFillDirection == FillDirection.Vertical)
        {
            if (mInvert)
            {
                v.Y = v.W - mFillAmount * (v.W - v.Y);
                u.Y = u.W - mFillAmount * (u.W - u.Y);
            }
            else
            {
                v.W = v.Y + mFillAmount * (v.W - v.Y);
                u.W = u.Y + mFillAmount * (u.W - u.Y);
            }
        }

        SetCorners(mTempPos, v.X, v.Y, v.Z, v.W);
        SetCorners(mTempUVs, u.X, u.Y, u.Z, u.W);

        // A full radial fill skips the cuts and goes out as one whole quad. The strip modes also
        // fall through to the last AddCorners, their corners already shortened.
        if (mFillAmount < 1f)
        {
            if (mFillDirection == FillDirection.Radial90)
            {
                if (RadialCut(mTempPos, mTempUVs, mFillAmount, mInvert, 0))
                {
                    AddCorners(verts, uvs, cols, c);
                }
                return;
            }
            if (mFillDirection == FillDirection.Radial180)
            {
                for (var side = 0; side < 2; ++side)
                {
                    float fx0 = 0.5f * side, fx1 = 0.5f * (side + 1);
                    SetCorners(mTempPos, v.X + fx0 * (v.Z - v.X), v.Y, v.X + fx1 * (v.Z - v.X), v.W);
                    SetCorners(mTempUVs, u.X + fx0 * (u.Z - u.X), u.Y, u.X + fx1 * (u.Z - u.X), u.W);
                    // The halves fill one after the other, left first unless inverted: 0.75 gives
                    // 1.5, clamped to 1, on the left and 0.5 on the right.
                    var val = mInvert ? mFillAmount * 2f - (1 - side) : mFillAmount * 2f - side;
                    // The pivot is corner 3 of the left half and corner 0 of the right. The flag
                    // is negated so that each half sweeps clockwise when the left one fills first;
                    // otherwise the wedges would turn against the order of the halves.
                    if (RadialCut(mTempPos, mTempUVs, Math.Clamp(val, 0f, 1f), !mInvert, (side + 3) % 4))
                    {
                        AddCorners(verts, uvs, cols, c);
                    }
                }
                return;
            }
            if (mFillDirection == FillDirection.Radial360)
            {
                for (var corner = 0; corner < 4; ++corner)
                {
                    float fx0 = corner < 2 ? 0f : 0.5f, fx1 = corner < 2 ? 0.5f : 1f;
                    float fy0 = corner is 0 or 3 ? 0f : 0.5f, fy1 = corner is 0 or 3 ? 0.5f : 1f;
                    SetCorners(mTempPos, v.X + fx0 * (v.Z - v.X), v.Y + fy0 * (v.W - v.Y), v.X + fx1 * (v.Z - v.X), v.Y + fy1 * (v.W - v.Y));
                    SetCorners(mTempUVs, u.X + fx0 * (u.Z - u.X), u.Y + fy0 * (u.W - u.Y), u.X + fx1 * (u.Z - u.X), u.Y + fy1 * (u.W - u.Y));
                    var k = (corner + 2) % 4;
                    // The quadrant's turn in the sweep: 1, 0, 3, 2 (counterclockwise from the
                    // top), or 2, 3, 0, 1 when inverted. At 0.375 the total is 1.5, so quadrant 1
                    // is whole, quadrant 0 is half swept and the other two are skipped.
                    var idx = mInvert ? k : 3 - k;
                    var val = Math.Clamp(mFillAmount * 4f - idx, 0f, 1f);
                    if (RadialCut(mTempPos, mTempUVs, val, mInvert, k))
                    {
                        AddCorners(verts, uvs, cols, c);
                    }
                }
                return;
            }
        }
        AddCorners(verts, uvs, cols, c);
    }

    /// <summary>Cuts the quad in both arrays along a ray from <paramref name="corner"/>; false when nothing is left to draw.</summary>
    private static bool RadialCut(Vector2[] xy, Vector2[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f)
        {
            return false;
        }
        // Callers pass a turning direction, false for counterclockwise. The cut needs the edge the
        // wedge rests on instead: false for the horizontal edge at the pivot, true for the
        // vertical one. Odd corners meet these edges in the opposite order, hence the swap.
        if ((corner & 1) == 1)
        {
            invert = !invert;
        }
        if (!invert && fill > 0.999f)
        {
            return true;
        }
        var angle = MathF.Min(fill, 1f);
        if (invert)
        {
            // The ray is measured from the horizontal edge, so a wedge on the vertical edge uses
            // the part left out: a fill of 0.25 puts the ray at 67.5 degrees. A full fill gives
            // angle 0, which leaves the quad unchanged.
            angle = 1f - angle;
        }
        angle *= QuarterTurn;
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>Moves the corners of one quad so it covers only the part swept by the ray at the angle given by its cosine and sine.</summary>
    private static void RadialCut(Vector2[] xy, float cos, float sin, bool invert, int corner)
    {
        // i0 is the pivot and i2 the corner opposite. At even corners i1 shares the pivot's X and
        // i3 its Y; at odd corners it is the other way round, so the two branches below mirror
        // each other.
        var i0 = corner;
        var i1 = (corner + 1) % 4;
        var i2 = (corner + 2) % 4;
        var i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = xy[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i3].Y = xy[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            if (invert)
            {
                xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            }
            else
            {
                xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
            }
        }
        else
        {
            if (cos > sin)
            {
                // Dividing by the larger value finds where the ray leaves the quad, as fractions
                // of its sides. For corner 0, fill 0.25, not inverted, sin becomes about 0.41:
                // corners 1 and 2 drop to 41% of the height, then corner 1 moves onto corner 2 and
                // leaves a triangle.
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = xy[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i2].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i3].X = xy[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            // The last move reads the coordinate of i2 that is still uncut: the steps above change
            // its X only when inverted and its Y only when not.
            if (invert)
            {
                xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            }
            else
            {
                xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
            }
        }
    }

    private static void SetCorners(Vector2[] corners, float x0, float y0, float x1, float y1)
    {
        corners[0] = new Vector2(x0, y0);
        corners[1] = new Vector2(x0, y1);
        corners[2] = new Vector2(x1, y1);
        corners[3] = new Vector2(x1, y0);
    }

    private static void AddCorners(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Color c)
    {
        for (var i = 0; i < 4; ++i)
        {
            verts.Add(new Vector3(mTempPos[i].X, mTempPos[i].Y, 0f));
            uvs.Add(mTempUVs[i]);
            cols.Add(c);
        }
    }
}
