/*
 * Builds the plain and the nine-slice sprite and holds the quad helpers that the tiled and
 * advanced modes share. SlicedFill lets PrepareSlices write four column lines and four row lines
 * into mTempPos and mTempUVs, then joins neighbouring lines into cells; without a border it hands
 * over to SimpleFill. Vertices go out bottom-left, top-left, top-right, bottom-right, and colours
 * must follow that order because the three lists are matched by index. PrepareSlices reads
 * mOuterUV and mInnerUV, so both must be set before it runs.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

public abstract partial class UIBasicSprite
{
    /// <summary>One quad over the whole drawing rectangle.</summary>
    protected void SimpleFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Vector4 u, Color c)
    {
        verts.Add(new Vector3(v.X, v.Y, 0f));
        verts.Add(new Vector3(v.X, v.W, 0f));
        verts.Add(new Vector3(v.Z, v.W, 0f));
        verts.Add(new Vector3(v.Z, v.Y, 0f));

        uvs.Add(new Vector2(u.X, u.Y));
        uvs.Add(new Vector2(u.X, u.W));
        uvs.Add(new Vector2(u.Z, u.W));
        uvs.Add(new Vector2(u.Z, u.Y));

        if (mApplyGradient)
        {
            // Rows 1, 2, 2, 1 follow the vertex order bottom, top, top, bottom. This point is
            // reached for the simple type or a zero border, where AddVertexColours gives row 1 the
            // full bottom colour and row 2 the full top colour.
            AddVertexColours(cols, c, 1, 1);
            AddVertexColours(cols, c, 1, 2);
            AddVertexColours(cols, c, 1, 2);
            AddVertexColours(cols, c, 1, 1);
        }
        else
        {
            AddColor(cols, c);
        }
    }

    /// <summary>
    /// Nine cells, column by column from the left, each column bottom to top. The borders keep
    /// their widths; a rectangle smaller than both borders gets overlapping cells.
    /// <code>
    ///   +---+-----+---+   row 2
    ///   | 2 |  5  | 8 |
    ///   +---+-----+---+   row 1
    ///   | 1 |  4  | 7 |
    ///   +---+-----+---+   row 0
    ///   | 0 |  3  | 6 |
    ///   +---+-----+---+
    /// </code>
    /// </summary>
    protected void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Vector4 u, Color c)
    {
        var br = border * pixelSize;
        if (br.X == 0f && br.Y == 0f && br.Z == 0f && br.W == 0f)
        {
            SimpleFill(verts, uvs, cols, v, u, c);
            return;
        }
        PrepareSlices(v, br);
        for (var x = 0; x < 3; ++x)
        {
            var x2 = x + 1;
            for (var y = 0; y < 3; ++y)
            {
                // Skipping the centre leaves eight quads, 32 vertices instead of 36. A centre set
                // to Tiled is still stretched here; only AdvancedFill repeats it.
                if (centerType == AdvancedType.Invisible && x == 1 && y == 1)
                {
                    continue;
                }
                var y2 = y + 1;
                AddQuadCorners(verts, uvs,
                    mTempPos[x].X, mTempPos[x2].X, mTempPos[y].Y, mTempPos[y2].Y,
                    mTempUVs[x].X, mTempUVs[x2].X, mTempUVs[y].Y, mTempUVs[y2].Y);
                if (mApplyGradient)
                {
                    AddVertexColours(cols, c, x, y);
                    AddVertexColours(cols, c, x, y2);
                    AddVertexColours(cols, c, x2, y2);
                    AddVertexColours(cols, c, x2, y);
                }
                else
                {
                    AddColor(cols, c);
                }
            }
        }
    }

    /// <summary>Corner lines of the nine cells into the scratch arrays, with the borders swapped where the texture is mirrored.</summary>
    private void PrepareSlices(Vector4 v, Vector4 br)
    {
        mTempPos[0] = new Vector2(v.X, v.Y);
        mTempPos[3] = new Vector2(v.Z, v.W);
        if (mFlip is Flip.Horizontally or Flip.Both)
        {
            // Mirroring swaps the border widths along with the texture order: borders of 10 and 20
            // now give 0, 20, 90, 100. Swapping only one of the two would stretch one border and
            // squeeze the other.
            mTempPos[1].X = v.X + br.Z;
            mTempPos[2].X = v.Z - br.X;
            mTempUVs[0].X = mOuterUV.xMax;
            mTempUVs[1].X = mInnerUV.xMax;
            mTempUVs[2].X = mInnerUV.xMin;
            mTempUVs[3].X = mOuterUV.xMin;
        }
        else
        {
            mTempPos[1].X = v.X + br.X;
            mTempPos[2].X = v.Z - br.Z;
            mTempUVs[0].X = mOuterUV.xMin;
            mTempUVs[1].X = mInnerUV.xMin;
            mTempUVs[2].X = mInnerUV.xMax;
            mTempUVs[3].X = mOuterUV.xMax;
        }
        if (mFlip is Flip.Vertically or Flip.Both)
        {
            mTempPos[1].Y = v.Y + br.W;
            mTempPos[2].Y = v.W - br.Y;
            mTempUVs[0].Y = mOuterUV.yMax;
            mTempUVs[1].Y = mInnerUV.yMax;
            mTempUVs[2].Y = mInnerUV.yMin;
            mTempUVs[3].Y = mOuterUV.yMin;
        }
        else
        {
            mTempPos[1].Y = v.Y + br.Y;
            mTempPos[2].Y = v.W - br.W;
            mTempUVs[0].Y = mOuterUV.yMin;
            mTempUVs[1].Y = mInnerUV.yMin;
            mTempUVs[2].Y = mInnerUV.yMax;
            mTempUVs[3].Y = mOuterUV.yMax;
        }
    }

    /// <summary>One gradient colour for a row of corner lines (0 bottom edge .. 3 top edge); the column is not used.</summary>
    private void AddVertexColours(List<Color> cols, Color color, int x, int y)
    {
        _ = x;
        var br = border * pixelSize;
        // The type is tested as well as the border, because a simple sprite may have a border and
        // still sends only rows 1 and 2, which must then mean the plain bottom and top colours.
        if (type == Type.Simple || (br.X == 0f && br.Y == 0f && br.Z == 0f && br.W == 0f))
        {
            if (y is 0 or 1)
            {
                cols.Add(Multiply(color, mGradientBottom));
            }
            else if (y is 2 or 3)
            {
                cols.Add(Multiply(color, mGradientTop));
            }
            return;
        }
        // A row outside 0..3 would add no colour and leave cols shorter than verts.
        switch (y)
        {
            case 0:
                cols.Add(Multiply(color, mGradientBottom));
                break;
            case 1:
                // The inner lines get the colour of their own height, so the gradient runs on
                // across the cells: a bottom border of 20 in a height of 100 lies 20% of the way
                // from bottom to top.
                cols.Add(Multiply(color, Color.Lerp(mGradientBottom, mGradientTop, br.Y / height)));
                break;
            case 2:
                // Measured down from the top, hence the reversed colours: a top border of 10 in
                // 100 is 10% of the way towards the bottom colour.
                cols.Add(Multiply(color, Color.Lerp(mGradientTop, mGradientBottom, br.W / height)));
                break;
            case 3:
                cols.Add(Multiply(color, mGradientTop));
                break;
        }
    }

    /// <summary>Appends the quad (v0x, v0y), (v0x, v1y), (v1x, v1y), (v1x, v0y) with matching texture coordinates and one colour.</summary>
    private static void Fill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols,
        float v0x, float v1x, float v0y, float v1y, float u0x, float u1x, float u0y, float u1y, Color col)
    {
        AddQuadCorners(verts, uvs, v0x, v1x, v0y, v1y, u0x, u1x, u0y, u1y);
        AddColor(cols, col);
    }

    private static void AddQuadCorners(List<Vector3> verts, List<Vector2> uvs,
        float v0x, float v1x, float v0y, float v1y, float u0x, float u1x, float u0y, float u1y)
    {
        // Arguments come as both X values, then both Y values, unlike SetCorners, which takes one
        // corner and then the other. They are not sorted, so when the borders exceed the width the
        // middle column comes out with its X values reversed.
        verts.Add(new Vector3(v0x, v0y, 0f));
        verts.Add(new Vector3(v0x, v1y, 0f));
        verts.Add(new Vector3(v1x, v1y, 0f));
        verts.Add(new Vector3(v1x, v0y, 0f));

        uvs.Add(new Vector2(u0x, u0y));
        uvs.Add(new Vector2(u0x, u1y));
        uvs.Add(new Vector2(u1x, u1y));
        uvs.Add(new Vector2(u1x, u0y));
    }

    private static void AddColor(List<Color> cols, Color c)
    {
        // One entry for each vertex of the quad, which keeps cols in step with verts and uvs.
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
    }
}
