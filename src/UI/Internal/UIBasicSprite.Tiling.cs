/*
 * Builds the tiled sprite and the nine-slice sprite whose parts are set one by one. TiledFill
 * repeats the inner texture over the rectangle and works out the flip itself. AdvancedFill takes
 * its grid from PrepareSlices and, for each cell, calls Fill to stretch it, TileArea to repeat it,
 * or nothing. A tile that crosses the far edge is cut there, and its texture range is cut to
 * match. Both need mainTexture for the tile size, add nothing when it is null, and rely on
 * mInnerUV being set beforehand.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

public abstract partial class UIBasicSprite
{
    /// <summary>
    /// Tiles of the inner texture rectangle laid from the bottom-left corner, with the sprite's
    /// padding as gaps; only the last column and row are clipped.
    /// </summary>
    protected void TiledFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Color c)
    {
        var tex = mainTexture;
        if (tex is null)
        {
            return;
        }
        // The inner rectangle is a fraction of the texture, so 0.5 of a texture 64 wide gives
        // tiles of 32 at a pixelSize of 1.
        var size = new Vector2(mInnerUV.width * tex.Width, mInnerUV.height * tex.Height) * pixelSize;
        // The loops below advance by tile size plus gaps, so a zero size without padding would
        // never end, and very small tiles would flood the lists with quads.
        if (size.X < 2f || size.Y < 2f)
        {
            return;
        }
        var p = padding;
        float u0, u1, leadX, trailX;
        if (mFlip is Flip.Horizontally or Flip.Both)
        {
            // Mirroring swaps the gaps together with the texture ends, so space that lay left of
            // the image comes out on its right.
            u0 = mInnerUV.xMax;
            u1 = mInnerUV.xMin;
            leadX = p.Z;
            trailX = p.X;
        }
        else
        {
            u0 = mInnerUV.xMin;
            u1 = mInnerUV.xMax;
            leadX = p.X;
            trailX = p.Z;
        }
        float t0, t1, leadY, trailY;
        if (mFlip is Flip.Vertically or Flip.Both)
        {
            t0 = mInnerUV.yMax;
            t1 = mInnerUV.yMin;
            leadY = p.W;
            trailY = p.Y;
        }
        else
        {
            t0 = mInnerUV.yMin;
            t1 = mInnerUV.yMax;
            leadY = p.Y;
            trailY = p.W;
        }
        var ps = pixelSize;
        leadX *= ps;
        trailX *= ps;
        leadY *= ps;
        trailY *= ps;

        var cy = v.Y;
        while (cy < v.W)
        {
            var y0 = cy + leadY;
            var y1 = y0 + size.Y;
            var tv = t1;
            if (y1 > v.W)
            {
                tv = Lerp(t0, t1, (v.W - y0) / size.Y);
                y1 = v.W;
            }
            var cx = v.X;
            while (cx < v.Z)
            {
                var x0 = cx + leadX;
                var x1 = x0 + size.X;
                var tu = u1;
                if (x1 > v.Z)
                {
                    // With tiles of 32, gaps of 2 before and 4 after, and a span 0..100, tiles
                    // start at 2, 40 and 78. The last would end at 110, so it is cut at 100 and
                    // takes 22 / 32, about 0.69, of the texture range.
                    tu = Lerp(u0, u1, (v.Z - x0) / size.X);
                    x1 = v.Z;
                }
                Fill(verts, uvs, cols, x0, x1, y0, y1, u0, tu, t0, tv, c);
                // The next cell starts after the full tile and its trailing gap; the leading gap
                // is added again at the top of the loop, so the pitch is 38 in the example above.
                cx = x0 + size.X + trailX;
            }
            cy = y0 + size.Y + trailY;
        }
    }

    /// <summary>
    /// Nine slices whose centre and sides may each be stretched, tiled or left out; a corner is
    /// drawn only while both sides it joins are drawn.
    /// </summary>
    protected void AdvancedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 v, Vector4 u, Color c)
    {
        var tex = mainTexture;
        if (tex is null)
        {
            return;
        }
        var br = border * pixelSize;
        // Without borders there are no side cells: the whole rectangle becomes one stretched quad,
        // and the centre and side types are not consulted.
        if (br.X == 0f && br.Y == 0f && br.Z == 0f && br.W == 0f)
        {
            SimpleFill(verts, uvs, cols, v, u, c);
            return;
        }
        // Kept at 1 or more because TileArea advances by these sizes, and a zero step would loop
        // for ever.
        var tileWidth = MathF.Max(mInnerUV.width * tex.Width * pixelSize, 1f);
        var tileHeight = MathF.Max(mInnerUV.height * tex.Height * pixelSize, 1f);
        PrepareSlices(v, br);

        for (var x = 0; x < 3; ++x)
        {
            var x2 = x + 1;
            for (var y = 0; y < 3; ++y)
            {
                var y2 = y + 1;
                float px0 = mTempPos[x].X, px1 = mTempPos[x2].X, py0 = mTempPos[y].Y, py1 = mTempPos[y2].Y;
                float ux0 = mTempUVs[x].X, ux1 = mTempUVs[x2].X, uy0 = mTempUVs[y].Y, uy1 = mTempUVs[y2].Y;
                if (x == 1 && y == 1)
                {
                    // An invisible centre matches neither branch and adds nothing.
                    if (centerType == AdvancedType.Tiled)
                    {
                        TileArea(verts, uvs, cols, px0, px1, py0, py1, ux0, ux1, uy0, uy1, tileWidth, tileHeight, c);
                    }
                    else if (centerType == AdvancedType.Sliced)
                    {
                        Fill(verts, uvs, cols, px0, px1, py0, py1, ux0, ux1, uy0, uy1, c);
                    }
                }
                else if (x == 1)
                {
                    var side = y == 0 ? bottomType : topType;
                    if (side == AdvancedType.Tiled)
                    {
                        // The bottom and top sides repeat along X only. The infinite height gives
                        // a single row across the border's thickness, so the border texture is
                        // neither repeated nor cut in that direction.
                        TileArea(verts, uvs, cols, px0, px1, py0, py1, ux0, ux1, uy0, uy1, tileWidth, float.PositiveInfinity, c);
                    }
                    else if (side != AdvancedType.Invisible)
                    {
                        Fill(verts, uvs, cols, px0, px1, py0, py1, ux0, ux1, uy0, uy1, c);
                    }
                }
                else if (y == 1)
                {
                    var side = x == 0 ? leftType : rightType;
                    if (side == AdvancedType.Tiled)
                    {
                        // The left and right sides are the same with the axes exchanged: one
                        // column, repeated along Y.
                        TileArea(verts, uvs, cols, px0, px1, py0, py1, ux0, ux1, uy0, uy1, float.PositiveInfinity, tileHeight, c);
                    }
                    else if (side != AdvancedType.Invisible)
                    {
                        Fill(verts, uvs, cols, px0, px1, py0, py1, ux0, ux1, uy0, uy1, c);
                    }
                }
                else
                {
                    var rowSide = y == 0 ? bottomType : topType;
                    var columnSide = x == 0 ? leftType : rightType;
                    // A corner is stretched even between two tiled sides. An invisible bottomType
                    // drops both bottom corners, although the left and right sides may still be
                    // drawn.
                    if (rowSide != AdvancedType.Invisible && columnSide != AdvancedType.Invisible)
                    {
                        Fill(verts, uvs, cols, px0, px1, py0, py1, ux0, ux1, uy0, uy1, c);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Tiles a cell in rows bottom to top and, within a row, left to right; an infinite tile size
    /// leaves that axis as one span. Only the tiles that pass the cell's far edges are clipped.
    /// </summary>
    private static void TileArea(List<Vector3> verts, List<Vector2> uvs, List<Color> cols,
        float x0, float x1, float y0, float y1, float ux0, float ux1, float uy0, float uy1,
        float tileWidth, float tileHeight, Color c)
    {
        // A cell whose start is not below its end gets no tiles, as happens to the middle cells
        // when the borders use up the rectangle; Fill would still add a quad there.
        var startY = y0;
        while (startY < y1)
        {
            var endY = float.IsPositiveInfinity(tileHeight) ? y1 : startY + tileHeight;
            var texEndY = uy1;
            if (endY > y1)
            {
                // A cell 0..25 with tiles of 10 has its third row at 20, and (25 - 20) / 10 = 0.5
                // takes half the texture range, counted from uy0. An infinite height never comes
                // here, since endY is then y1 itself.
                texEndY = Lerp(uy0, uy1, (y1 - startY) / tileHeight);
                endY = y1;
            }
            var startX = x0;
            while (startX < x1)
            {
                var endX = float.IsPositiveInfinity(tileWidth) ? x1 : startX + tileWidth;
                var texEndX = ux1;
                if (endX > x1)
                {
                    texEndX = Lerp(ux0, ux1, (x1 - startX) / tileWidth);
                    endX = x1;
                }
                Fill(verts, uvs, cols, startX, endX, startY, endY, ux0, texEndX, uy0, texEndY, c);
                // An infinite width jumps straight to the far edge, which ends the row after one
                // span.
                startX = float.IsPositiveInfinity(tileWidth) ? x1 : startX + tileWidth;
            }
            startY = float.IsPositiveInfinity(tileHeight) ? y1 : startY + tileHeight;
        }
    }
}
