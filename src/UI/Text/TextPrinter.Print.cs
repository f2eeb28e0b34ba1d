using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

public static partial class TextPrinter
{
    // Per quad of the open line: spaces and characters before it, for justified lines.
    private static readonly List<(int Spaces, int Chars)> LineQuads = new();
    private static readonly List<(int Spaces, int Chars)> LineSymbolQuads = new();

    /// <summary>
    /// The text pass: appends the quads of <paramref name="text"/> (processed, wrapped text) to
    /// the lists, and each quad's texture to <paramref name="quadTextures"/>. With emojis on,
    /// emoji quads go to the symbol lists when given and are left out otherwise; each line
    /// grows to its tallest emoji and is moved by <see cref="EmojiAlign"/>.
    /// </summary>
    public static void Print(string text, List<Vector3> verts, List<Vector2> uvs, List<Color> cols, List<Texture?> quadTextures,
        List<Vector3>? symbolVerts = null, List<Vector2>? symbolUvs = null, List<Color>? symbolCols = null)
    {
        if (string.IsNullOrEmpty(text) || !CanPrint)
        {
            return;
        }
        Walk(text, verts, uvs, cols, quadTextures, symbolVerts, symbolUvs, symbolCols, emojisOnly: false);
    }

    /// <summary>
    /// The emoji printing pass: walks the text as the text pass does and appends only the
    /// emoji quads, in the emoji colour (the tint rounded to 8 bits a channel).
    /// </summary>
    public static void PrintEmojis(string text, List<Vector3> verts, List<Vector2>? uvs, List<Color>? cols)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        Walk(text, null, null, null, null, verts, uvs, cols, emojisOnly: true);
    }

    /// <summary>Moves the vertices start ≤ i &lt; end down for a line <paramref name="maxLineHeight"/> tall, as <see cref="emojiAlignment"/> asks.</summary>
    public static void EmojiAlign(List<Vector3> verts, int start, int end, float maxLineHeight)
    {
        var d = emojiAlignment switch
        {
            EmojiAlignment.Bottom => maxLineHeight - finalLineHeight,
            EmojiAlignment.Center => (maxLineHeight - finalLineHeight) / 2f,
            _ => 0f,
        };
        if (d == 0f)
        {
            return;
        }
        for (var i = start; i < end && i < verts.Count; i++)
        {
            var v = verts[i];
            verts[i] = v with { Y = v.Y - d };
        }
    }

    private static void Walk(string text, List<Vector3>? verts, List<Vector2>? uvs, List<Color>? cols, List<Texture?>? quadTextures,
        List<Vector3>? symVerts, List<Vector2>? symUvs, List<Color>? symCols, bool emojisOnly)
    {
        Prepare(text);
        ResetColors();
        var tint8 = new Color(Round8(tint.R), Round8(tint.G), Round8(tint.B), Round8(tint.A));
        var style = new TextStyleState(fontStyle);
        float x = 0, y = 0;
        var lineHeight = finalLineHeight;
        var lineStart = verts?.Count ?? 0;
        var symLineStart = symVerts?.Count ?? 0;
        int spaces = 0, chars = 0;
        LineQuads.Clear();
        LineSymbolQuads.Clear();
        var metrics = Metrics();
        var width = rectWidth;

        void EndLine(bool soft)
        {
            var lineWidth = Math.Max(0f, x - finalSpacingX);
            if (alignment != LabelAlignment.Left)
            {
                if (verts is not null && !emojisOnly && verts.Count > lineStart)
                {
                    Align(verts, lineStart, lineWidth, soft, LineQuads, spaces, chars);
                }
                if (hasEmojis && symVerts is not null && symVerts.Count > symLineStart)
                {
                    Align(symVerts, symLineStart, lineWidth, soft, LineSymbolQuads, spaces, chars);
                }
            }
            if (hasEmojis && lineHeight != finalLineHeight)
            {
                if (verts is not null && !emojisOnly)
                {
                    EmojiAlign(verts, lineStart, verts.Count, lineHeight);
                }
                if (symVerts is not null && emojisOnly)
                {
                    EmojiAlign(symVerts, symLineStart, symVerts.Count, lineHeight);
                }
            }
            x = 0;
            // The emoji pass moves on by the raised height; the text pass keeps its line pitch.
            y += emojisOnly ? lineHeight : finalLineHeight;
            lineHeight = finalLineHeight;
            lineStart = verts?.Count ?? 0;
            symLineStart = symVerts?.Count ?? 0;
            spaces = 0;
            chars = 0;
            LineQuads.Clear();
            LineSymbolQuads.Clear();
        }

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch is '\n' or '\u2028')
            {
                EndLine(soft: ch == '\u2028');
                continue;
            }
            if (ch < ' ')
            {
                continue;
            }
            if (encoding && ch == '[')
            {
                var at = i;
                if (ParseSymbol(text, ref at, ref style))
                {
                    i = at - 1;
                    continue;
                }
            }
            var symbol = useSymbols ? GetSymbol(text, i, text.Length) : null;
            if (symbol is not null)
            {
                var f = fontScale;
                var advance = f * symbol.advance;
                if (width > 0 && MathF.Round(x + advance, MidpointRounding.ToEven) > width)
                {
                    if (x == 0f)
                    {
                        break;
                    }
                    EndLine(soft: true);
                }
                var left = x + f * symbol.offsetX;
                var right = left + f * symbol.width;
                var top = -(y + f * symbol.offsetY);
                var bottom = top - f * symbol.height;
                if (hasEmojis)
                {
                    lineHeight = Math.Max(lineHeight, symbol.offsetY + symbol.height);
                    var raise = emojiAlignment switch
                    {
                        EmojiAlignment.Bottom => symbol.offsetY * f + symbol.height - finalLineHeight,
                        EmojiAlignment.Center => (symbol.offsetY * f + symbol.height - finalLineHeight) / 2f,
                        _ => 0f,
                    };
                    top += raise;
                    bottom += raise;
                    if (symVerts is not null)
                    {
                        AppendQuad(symVerts, symUvs, symCols, left, bottom, right, top, symbol.uvRect, tint8);
                        LineSymbolQuads.Add((spaces, chars));
                    }
                }
                else if (!emojisOnly && verts is not null)
                {
                    // A bitmap font's own symbol prints from the font's atlas with the text.
                    AppendQuad(verts, uvs, cols, left, bottom, right, top, symbol.uvRect, Tinted(CurrentColor));
                    quadTextures?.Add(font?.atlas?.texture);
                    LineQuads.Add((spaces, chars));
                }
                x += finalSpacingX + advance;
                chars++;
                i += symbol.length - 1;
                continue;
            }
            var codePoint = (int)ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoint = char.ConvertToUtf32(ch, text[i + 1]);
            }
            var glyph = Glyph(codePoint, style.bold);
            if (width > 0 && glyph.Advance > 0 && MathF.Round(x + glyph.Advance, MidpointRounding.ToEven) > width)
            {
                if (x == 0f)
                {
                    break;
                }
                EndLine(soft: true);
            }
            if (!emojisOnly && verts is not null)
            {
                _spacesNow = spaces;
                _charsNow = chars;
                EmitGlyph(glyph, style, x, y, metrics, verts, uvs!, cols!, quadTextures!);
            }
            if (CodePoints.IsSpace(codePoint))
            {
                spaces++;
            }
            if (!TextLayout.IsCombiningMark(codePoint))
            {
                chars++;
            }
            x += glyph.Advance + (glyph.Advance > 0 ? finalSpacingX : 0);
            if (codePoint > 0xFFFF)
            {
                i++;
            }
        }
        EndLine(soft: false);
        ResetColors();
    }

    private static void EmitGlyph(PrintedGlyph glyph, TextStyleState style, float x, float y, LineMetrics metrics,
        List<Vector3> verts, List<Vector2> uvs, List<Color> cols, List<Texture?> quadTextures)
    {
        var color = Tinted(CurrentColor);
        var count = verts.Count;
        Texture? texture = glyph.Texture;
        if (glyph.HasPixels)
        {
            var left = x + glyph.OffsetX;
            var top = -(y + glyph.OffsetY);
            AppendQuad(verts, uvs, cols, left, top - glyph.Height, left + glyph.Width, top, glyph.Uv, color);
            quadTextures.Add(texture);
            LineQuads.Add((0, 0));
            if (style.italic)
            {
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
                var line = Math.Max(1f, MathF.Round(finalSize / 16f));
                var left = x + finalSize * 0.08f;
                var right = left + finalSize * 0.44f;
                var bottom = -(y + metrics.Ascent);
                var top = bottom + finalSize * 0.7f;
                foreach (var (l, b, r, t) in new[] { (left, bottom, right, bottom + line), (left, top - line, right, top), (left, bottom, left + line, top), (right - line, bottom, right, top) })
                {
                    AppendQuad(verts, uvs, cols, l, b, r, t, new UVRect(uv.X, uv.Y, 0, 0), color);
                    quadTextures.Add(solid);
                    LineQuads.Add((0, 0));
                }
                texture = solid;
            }
        }
        if ((style.underline || style.strike) && glyph.Advance > 0)
        {
            var (solid, uv) = SolidUv(texture);
            if (solid is not null)
            {
                var thickness = Math.Max(1f, MathF.Round(finalSize / 14f));
                var baseline = -(y + metrics.Ascent);
                var right = x + glyph.Advance + finalSpacingX;
                if (style.underline)
                {
                    var at = baseline - Math.Max(1f, metrics.Descent * 0.45f);
                    AppendQuad(verts, uvs, cols, x, at - thickness, right, at, new UVRect(uv.X, uv.Y, 0, 0), color);
                    quadTextures.Add(solid);
                    LineQuads.Add((0, 0));
                }
                if (style.strike)
                {
                    var at = baseline + metrics.Ascent * 0.3f;
                    AppendQuad(verts, uvs, cols, x, at - thickness / 2f, right, at + thickness / 2f, new UVRect(uv.X, uv.Y, 0, 0), color);
                    quadTextures.Add(solid);
                    LineQuads.Add((0, 0));
                }
            }
        }
        if (gradient && verts.Count > count)
        {
            var lineTop = -y;
            var lineBottom = -(y + finalLineHeight);
            for (var k = count; k < verts.Count; k++)
            {
                var t = Math.Clamp((verts[k].Y - lineBottom) / (lineTop - lineBottom), 0f, 1f);
                var g = Color.Lerp(gradientBottom, gradientTop, t);
                var c = cols[k];
                cols[k] = new Color(c.R * g.R, c.G * g.G, c.B * g.B, c.A * g.A);
            }
        }
        // Quads of this glyph share the spacing counts it was printed with.
        var quads = (verts.Count - count) / 4;
        for (var q = LineQuads.Count - quads; q < LineQuads.Count; q++)
        {
            LineQuads[q] = (_spacesNow, _charsNow);
        }
    }

    // The counts of the walk, seen by EmitGlyph without passing them through every call.
    private static int _spacesNow;
    private static int _charsNow;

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
