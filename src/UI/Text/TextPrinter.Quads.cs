using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

/// <summary>The quads of one glyph (with its lines, box, slant and gradient) and the horizontal alignment of a finished line.</summary>
public static partial class TextPrinter
{
    /// <summary>Appends a glyph's quads; each records the spaces and characters before it on its line, for justifying.</summary>
    private static void EmitGlyph(PrintedGlyph glyph, TextStyleState style, float x, float y, LineMetrics metrics, (int Spaces, int Chars) before,
        List<Vector3> verts, List<Vector2> uvs, List<Color> cols, List<Texture?> quadTextures)
    {
        // Read for every glyph: the thread's settings are taken once.
        var s = S;
        var code = s.ColorStack[^1];
        var color = new Color(code.R * s.Tint.R, code.G * s.Tint.G, code.B * s.Tint.B, code.A * s.Tint.A);
        var count = verts.Count;
        Texture? texture = glyph.Texture;
        if (glyph.HasPixels)
        {
            var left = x + glyph.OffsetX;
            var top = -(y + glyph.OffsetY);
            AppendQuad(verts, uvs, cols, left, top - glyph.Height, left + glyph.Width, top, glyph.Uv, color);
            quadTextures.Add(texture);
            s.LineQuads.Add(before);
            if (style.italic)
            {
                s.PrintedLeaning = true;
                // Lean the quad about the baseline; the vertices around it stay in place.
                var baseline = -(y + metrics.Ascent);
                for (var k = verts.Count - 4; k < verts.Count; k++)
                {
                    var v = verts[k];
                    verts[k] = v with { X = v.X + (v.Y - baseline) * ItalicSlant };
                }
            }
        }
        else if (glyph.IsBox)
        {
            var (solid, uv) = SolidUv(null);
            if (solid is not null)
            {
                var line = Math.Max(1f, MathF.Round(s.FinalSize / 16f));
                var left = x + s.FinalSize * 0.08f;
                var right = left + s.FinalSize * 0.44f;
                var bottom = -(y + metrics.Ascent);
                var top = bottom + s.FinalSize * 0.7f;
                foreach (var (l, b, r, t) in new[] { (left, bottom, right, bottom + line), (left, top - line, right, top), (left, bottom, left + line, top), (right - line, bottom, right, top) })
                {
                    AppendQuad(verts, uvs, cols, l, b, r, t, new UVRect(uv.X, uv.Y, 0, 0), color);
                    quadTextures.Add(solid);
                    s.LineQuads.Add(before);
                }
                texture = solid;
            }
        }
        if ((style.underline || style.strike) && glyph.Advance > 0)
        {
            var (solid, uv) = SolidUv(texture);
            if (solid is not null)
            {
                var thickness = Math.Max(1f, MathF.Round(s.FinalSize / 14f));
                var baseline = -(y + metrics.Ascent);
                var right = x + glyph.Advance + s.FinalSpacingX;
                if (style.underline)
                {
                    var at = baseline - Math.Max(1f, metrics.Descent * 0.45f);
                    AppendQuad(verts, uvs, cols, x, at - thickness, right, at, new UVRect(uv.X, uv.Y, 0, 0), color);
                    quadTextures.Add(solid);
                    s.LineQuads.Add(before);
                }
                if (style.strike)
                {
                    var at = baseline + metrics.Ascent * 0.3f;
                    AppendQuad(verts, uvs, cols, x, at - thickness / 2f, right, at + thickness / 2f, new UVRect(uv.X, uv.Y, 0, 0), color);
                    quadTextures.Add(solid);
                    s.LineQuads.Add(before);
                }
            }
        }
        if (s.Gradient && verts.Count > count)
        {
            var lineTop = -y;
            var lineBottom = -(y + s.FinalLineHeight);
            for (var k = count; k < verts.Count; k++)
            {
                var t = Math.Clamp((verts[k].Y - lineBottom) / (lineTop - lineBottom), 0f, 1f);
                var g = Color.Lerp(s.GradientBottom, s.GradientTop, t);
                var c = cols[k];
                cols[k] = new Color(c.R * g.R, c.G * g.G, c.B * g.B, c.A * g.A);
            }
        }
    }

    private static void Align(List<Vector3> verts, int start, float lineWidth, bool soft, List<(int Spaces, int Chars)> quads, int spaces, int chars)
    {
        float shift;
        var width = Math.Max(rectWidth, 0);
        switch (alignment)
        {
            case LabelAlignment.Center:
                shift = MathF.Round((width - lineWidth) / 2f);
                break;
            case LabelAlignment.Right:
                shift = width - lineWidth;
                break;
            case LabelAlignment.Justified:
                var extra = width - lineWidth;
                // Short lines and a paragraph's last line read better left-aligned than stretched.
                if (!soft || extra <= 0 || lineWidth < width * 0.65f)
                {
                    return;
                }
                var bySpaces = spaces > 0;
                var gaps = bySpaces ? spaces : chars - 1;
                if (gaps <= 0)
                {
                    return;
                }
                for (var q = 0; q < quads.Count; q++)
                {
                    var n = bySpaces ? quads[q].Spaces : quads[q].Chars;
                    var d = extra * n / gaps;
                    for (var k = start + q * 4; k < start + q * 4 + 4 && k < verts.Count; k++)
                    {
                        verts[k] = verts[k] with { X = verts[k].X + d };
                    }
                }
                return;
            default:
                return;
        }
        for (var k = start; k < verts.Count; k++)
        {
            verts[k] = verts[k] with { X = verts[k].X + shift };
        }
    }

    /// <summary>
    /// Puts a finished line's glyphs on whole window pixels (<paramref name="density"/> window
    /// pixels per printed pixel): the whole line moves by the one amount that puts its first
    /// glyph's bottom on a pixel, so every glyph keeps the same baseline, and each glyph moves
    /// across to its rounded pen. Lines, boxes and underlines (quads of one texel) move only with
    /// the line, so their joins stay closed.
    /// </summary>
    private static void SnapLine(List<Vector3> verts, List<Vector2> uvs, int start, float density)
    {
        var dy = float.NaN;
        for (var k = start; k + 3 < verts.Count; k += 4)
        {
            if (uvs[k + 2].X != uvs[k].X)
            {
                dy = Snapped(verts[k].Y, density) - verts[k].Y;
                break;
            }
        }
        if (float.IsNaN(dy))
        {
            return;
        }
        for (var k = start; k + 3 < verts.Count; k += 4)
        {
            // A glyph quad's left edge is its pen plus a whole number of texels, so rounding the edge rounds the pen.
            var dx = uvs[k + 2].X != uvs[k].X ? Snapped(verts[k + 1].X, density) - verts[k + 1].X : 0f;
            for (var v = k; v < k + 4; v++)
            {
                var p = verts[v];
                verts[v] = p with { X = p.X + dx, Y = p.Y + dy };
            }
        }
    }

    /// <summary>The nearest multiple of 1 / density; halves always go up, so equal fractions round alike.</summary>
    internal static float Snapped(float value, float density) => MathF.Floor(value * density + 0.5f) / density;

    private static void AppendQuad(List<Vector3> verts, List<Vector2>? uvs, List<Color>? cols, float left, float bottom, float right, float top, UVRect uv, Color color)
    {
        verts.Add(new Vector3(left, bottom, 0));
        verts.Add(new Vector3(left, top, 0));
        verts.Add(new Vector3(right, top, 0));
        verts.Add(new Vector3(right, bottom, 0));
        if (uvs is not null)
        {
            uvs.Add(new Vector2(uv.xMin, uv.yMin));
            uvs.Add(new Vector2(uv.xMin, uv.yMax));
            uvs.Add(new Vector2(uv.xMax, uv.yMax));
            uvs.Add(new Vector2(uv.xMax, uv.yMin));
        }
        if (cols is not null)
        {
            cols.Add(color);
            cols.Add(color);
            cols.Add(color);
            cols.Add(color);
        }
    }

    private static Color Tinted(Color code) => new(code.R * tint.R, code.G * tint.G, code.B * tint.B, code.A * tint.A);

    private static float Round8(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
}
