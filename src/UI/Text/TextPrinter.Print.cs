/*
 * Turns text into quads by walking it with a pen that starts at zero and moves right and down.
 * Print and PrintEmojis both go through Walk, differing in the lists they hand over and in the
 * emojisOnly flag, so under the same settings both passes break lines at the same places. Walk
 * remembers where the open line's vertices begin, and its local function EndLine aligns, shifts
 * and snaps them once the line's width is known. The colour stack and the per-line quad lists
 * belong to the thread's shared state, so one walk must finish before another starts on that
 * thread.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

public static partial class TextPrinter
{
    // Per quad of the open line: spaces and characters before it, for justified lines.
    private static List<(int Spaces, int Chars)> LineQuads => S.LineQuads;
    /// <summary>
    /// The same counts for quads sent to the symbol lists. Align receives these entries along with
    /// the line's vertices, so a quad appended to a line needs its entry added beside it.
    /// </summary>
    private static List<(int Spaces, int Chars)> LineSymbolQuads => S.LineSymbolQuads;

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
        // Only the height beyond the normal line counts: with a line of 20 raised to 30, Bottom
        // moves by 10, Center by 5 and Top not at all.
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
            // Y grows upwards in vertex space, so subtracting moves the quad down.
            verts[i] = v with { Y = v.Y - d };
        }
    }

    private static void Walk(string text, List<Vector3>? verts, List<Vector2>? uvs, List<Color>? cols, List<Texture?>? quadTextures,
        List<Vector3>? symVerts, List<Vector2>? symUvs, List<Color>? symCols, bool emojisOnly)
    {
        // Read for every character: the thread's settings are taken once.
        var s = S;
        Prepare(text);
        ResetColors();
        if (!emojisOnly)
        {
            s.PrintedLeaning = false;
        }
        var tint8 = new Color(Round8(s.Tint.R), Round8(s.Tint.G), Round8(s.Tint.B), Round8(s.Tint.A));
        var style = new TextStyleState(s.FontStyle);
        float x = 0, y = 0;
        var lineHeight = s.FinalLineHeight;
        // The lists may already hold quads from earlier calls; starting at their current count
        // keeps those out of this line's alignment.
        var lineStart = verts?.Count ?? 0;
        var symLineStart = symVerts?.Count ?? 0;
        int spaces = 0, chars = 0;
        s.LineQuads.Clear();
        s.LineSymbolQuads.Clear();
        var metrics = Metrics();
        var width = s.RectWidth;

        void EndLine(bool soft)
        {
            // The pen has already added spacing after the last glyph, which is not part of the
            // visible line. Two glyphs of advance 10 with spacing 2 leave x at 24, and the line is
            // 22 wide. The floor of 0 covers an empty line.
            var lineWidth = Math.Max(0f, x - s.FinalSpacingX);
            if (s.Alignment != LabelAlignment.Left)
            {
                if (verts is not null && !emojisOnly && verts.Count > lineStart)
                {
                    Align(verts, lineStart, lineWidth, soft, s.LineQuads, spaces, chars);
                }
                if (s.HasEmojis && symVerts is not null && symVerts.Count > symLineStart)
                {
                    Align(symVerts, symLineStart, lineWidth, soft, s.LineSymbolQuads, spaces, chars);
                }
            }
            if (s.HasEmojis && lineHeight != s.FinalLineHeight)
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
            if (s.PixelSnap > 0f && verts is not null && !emojisOnly && verts.Count > lineStart)
            {
                // Comes after the alignment and the emoji shift, since both still move the
                // vertices.
                SnapLine(verts, uvs!, lineStart, s.PixelSnap);
            }
            x = 0;
            // The emoji pass moves on by the raised height; the text pass keeps its line pitch.
            y += emojisOnly ? lineHeight : s.FinalLineHeight;
            // The raised height belongs to one line; the next starts again from the normal height
            // and grows only if it has an emoji of its own.
            lineHeight = s.FinalLineHeight;
            lineStart = verts?.Count ?? 0;
            symLineStart = symVerts?.Count ?? 0;
            spaces = 0;
            chars = 0;
            s.LineQuads.Clear();
            s.LineSymbolQuads.Clear();
        }

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // Tested before the control characters below, because a line feed is one of them and
            // would otherwise be dropped without ending the line.
            if (ch is '\n' or '\u2028')
            {
                EndLine(soft: ch == '\u2028');
                continue;
            }
            if (ch < ' ')
            {
                continue;
            }
            if (s.Encoding && ch == '[')
            {
                var at = i;
                if (ParseSymbol(text, ref at, ref style))
                {
                    // ParseSymbol leaves the index just past the code and the loop adds one more.
                    // For "[b]" at 4 it returns 7, so i becomes 6 and the walk goes on at 7.
                    i = at - 1;
                    continue;
                }
            }
            var symbol = s.UseSymbols ? Symbol(s, text, i, text.Length) : null;
            if (symbol is not null)
            {
                var f = s.FontScale;
                var advance = f * symbol.advance;
                // A width of 0 or less turns wrapping off. Rounding lets an item overhang by a
                // fraction: at width 100, an end at 100.4 still fits.
                if (width > 0 && MathF.Round(x + advance, MidpointRounding.ToEven) > width)
                {
                    if (x == 0f)
                    {
                        // An item too wide even for an empty line stops the whole walk; the rest
                        // of the text is not printed.
                        break;
                    }
                    EndLine(soft: true);
                }
                var left = x + f * symbol.offsetX;
                var right = left + f * symbol.width;
                var top = -(y + f * symbol.offsetY);
                var bottom = top - f * symbol.height;
                if (s.HasEmojis)
                {
                    lineHeight = Math.Max(lineHeight, symbol.offsetY + symbol.height);
                    var raise = s.EmojiAlignment switch
                    {
                        EmojiAlignment.Bottom => symbol.offsetY * f + symbol.height - s.FinalLineHeight,
                        EmojiAlignment.Center => (symbol.offsetY * f + symbol.height - s.FinalLineHeight) / 2f,
                        _ => 0f,
                    };
                    // Lifts the emoji so that EmojiAlign can later lower the whole line by one
                    // amount. For Bottom at scale 1, with offset 2, height 28 and line height 20,
                    // the bottom goes from 30 below the line's top to 20, and the later shift of
                    // 10 puts it at 30, the raised line's bottom.
                    top += raise;
                    bottom += raise;
                    if (symVerts is not null)
                    {
                        AppendQuad(symVerts, symUvs, symCols, left, bottom, right, top, symbol.uvRect, tint8);
                        s.LineSymbolQuads.Add((spaces, chars));
                    }
                }
                else if (!emojisOnly && verts is not null)
                {
                    // A bitmap font's own symbol prints from the font's atlas with the text.
                    AppendQuad(verts, uvs, cols, left, bottom, right, top, symbol.uvRect, Tinted(CurrentColor));
                    quadTextures?.Add(s.Font?.atlas?.texture);
                    s.LineQuads.Add((spaces, chars));
                }
                // The pen moves even when no quad was appended, so the text pass leaves room for
                // emojis and the emoji pass stays in step.
                x += s.FinalSpacingX + advance;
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
            // Glyphs without an advance never start a new line, so they stay with the character
            // before them. After a wrap the same glyph is printed at the start of the new line.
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
                EmitGlyph(glyph, style, x, y, metrics, (spaces, chars), verts, uvs!, cols!, quadTextures!);
            }
            // Counted after the glyph is emitted, because a quad's entry holds what came before
            // it.
            if (CodePoints.IsSpace(codePoint))
            {
                spaces++;
            }
            if (!TextLayout.IsCombiningMark(codePoint))
            {
                chars++;
            }
            // Spacing follows only glyphs that move the pen, so a zero-advance mark does not widen
            // the line.
            x += glyph.Advance + (glyph.Advance > 0 ? s.FinalSpacingX : 0);
            if (codePoint > 0xFFFF)
            {
                // Skips the low surrogate, which was already read as part of this code point.
                i++;
            }
        }
        // Closes the last line, which has no line feed of its own, and also the line left open
        // when a too wide item stopped the loop.
        EndLine(soft: false);
        // Drops colours the text left open, so CurrentColor is white again after the walk.
        ResetColors();
    }
}
