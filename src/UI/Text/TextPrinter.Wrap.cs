using System.Text;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

public static partial class TextPrinter
{
    /// <summary>Put into wrapped text where a line was broken to fit, so the printer can tell it from a paragraph's end.</summary>
    public const char SoftBreak = '\u2028';

    private const int ObjectCharacter = 0xFFFC;
    private static List<int> ItemCodePoints => S.ItemCodePoints;
    private static List<float> ItemAdvances => S.ItemAdvances;
    private static List<(int Start, int Length)> ItemSources => S.ItemSources;

    /// <summary>
    /// Breaks <paramref name="text"/> into the lines the printer draws, with the engine's line
    /// breaking (by word, by character for Chinese, Japanese and Korean, never inside an Arabic
    /// word), at the printable width; keeps the lines that fit the printable height and the
    /// maximum line count, with an ellipsis after the last kept one when asked. Wrapped breaks
    /// become <see cref="SoftBreak"/>. True when every line fitted.
    /// </summary>
    public static bool WrapText(string text, out string finalText, out TextBlockSize size, bool wrap = true, bool ellipsis = false)
    {
        size = default;
        finalText = "";
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }
        Prepare(text);
        CollectItems(text);
        float? limit = wrap && rectWidth > 0 ? rectWidth + finalSpacingX : null;
        var lines = TextLayout.BreakLines(ItemCodePoints, ItemAdvances, limit);
        var fitByHeight = finalLineHeight <= 0 ? lines.Count : (int)MathF.Floor((rectHeight + spacingY) / finalLineHeight + 0.001f);
        var allowed = lines.Count;
        if (maxLines > 0)
        {
            allowed = Math.Min(allowed, maxLines);
        }
        allowed = Math.Min(allowed, Math.Max(fitByHeight, 1));
        var fitted = allowed >= lines.Count;
        var result = new StringBuilder(text.Length + lines.Count);
        var widest = 0f;
        var previousEnd = 0;
        for (var k = 0; k < allowed; k++)
        {
            var line = lines[k];
            if (k > 0)
            {
                result.Append(HardBreakBetween(lines[k - 1], line) ? '\n' : SoftBreak);
            }
            var lineWidth = Math.Max(0f, line.Width - (line.End > line.Start ? finalSpacingX : 0f));
            if (k == allowed - 1 && !fitted && ellipsis)
            {
                lineWidth = AppendWithEllipsis(text, line, previousEnd, result);
            }
            else
            {
                previousEnd = AppendLine(text, line, previousEnd, result);
            }
            widest = Math.Max(widest, lineWidth);
        }
        finalText = result.ToString();
        size = new TextBlockSize(widest, allowed * finalLineHeight - (allowed > 0 ? spacingY : 0), allowed);
        return fitted;
    }

    /// <summary>The size the text takes at the current settings without a height limit, for labels that size themselves.</summary>
    public static TextBlockSize CalculatePrintedSize(string text, bool wrap)
    {
        var (height, lines) = (rectHeight, maxLines);
        rectHeight = 1000000;
        maxLines = 0;
        try
        {
            WrapText(text, out _, out var size, wrap);
            return size;
        }
        finally
        {
            rectHeight = height;
            maxLines = lines;
        }
    }

    private static void CollectItems(string text)
    {
        // Read for every character: the thread's settings are taken once.
        var s = S;
        s.ItemCodePoints.Clear();
        s.ItemAdvances.Clear();
        s.ItemSources.Clear();
        var style = new TextStyleState(s.FontStyle);
        ResetColors();
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (s.Encoding && ch == '[')
            {
                var at = i;
                if (ParseSymbol(text, ref at, ref style))
                {
                    i = at - 1;
                    continue;
                }
            }
            if (ch is '\n' or SoftBreak)
            {
                Add('\n', 0, i, 1);
                continue;
            }
            if (ch < ' ')
            {
                continue;
            }
            var symbol = s.UseSymbols ? Symbol(s, text, i, text.Length) : null;
            if (symbol is not null)
            {
                Add(ObjectCharacter, s.FontScale * symbol.advance + s.FinalSpacingX, i, symbol.length);
                i += symbol.length - 1;
                continue;
            }
            var codePoint = (int)ch;
            var length = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoint = char.ConvertToUtf32(ch, text[i + 1]);
                length = 2;
            }
            var advance = Glyph(codePoint, style.bold).Advance;
            Add(codePoint, advance + (advance > 0 ? s.FinalSpacingX : 0), i, length);
            i += length - 1;
        }
        ResetColors();
    }

    private static void Add(int codePoint, float advance, int start, int length)
    {
        var s = S;
        s.ItemCodePoints.Add(codePoint);
        s.ItemAdvances.Add(advance);
        s.ItemSources.Add((start, length));
    }

    private static bool HardBreakBetween(TextLine before, TextLine after)
    {
        var (from, to) = before.End <= after.Start ? (before.End, after.Start) : (after.End, before.Start);
        var items = ItemCodePoints;
        for (var i = from; i < to; i++)
        {
            if (items[i] == '\n')
            {
                return true;
            }
        }
        // Right-to-left lines of one paragraph come in reading order, which runs against the text's.
        return before.End > after.Start && ParagraphOf(before.Start) != ParagraphOf(after.Start);
    }

    private static int ParagraphOf(int item)
    {
        var n = 0;
        var items = ItemCodePoints;
        for (var i = 0; i < item && i < items.Count; i++)
        {
            n += items[i] == '\n' ? 1 : 0;
        }
        return n;
    }

    /// <summary>Appends a line's part of the source (codes before it included, spaces after it left out); returns where the next line's part starts.</summary>
    private static int AppendLine(string text, TextLine line, int previousEnd, StringBuilder into)
    {
        if (line.End <= line.Start)
        {
            return previousEnd;
        }
        var first = ItemSources[line.Start];
        var last = ItemSources[line.End - 1];
        var from = first.Start;
        if (previousEnd <= first.Start)
        {
            // Codes between the previous line and this one belong to this line; the spaces there were the break.
            AppendCodesOnly(text, previousEnd, first.Start, into);
        }
        into.Append(text, from, last.Start + last.Length - from);
        var end = last.Start + last.Length;
        var next = line.End < ItemSources.Count ? ItemSources[line.End].Start : text.Length;
        if (next > end)
        {
            AppendCodesOnly(text, end, next, into);
            return next;
        }
        return end;
    }

    private static void AppendCodesOnly(string text, int from, int to, StringBuilder into)
    {
        if (!encoding)
        {
            return;
        }
        for (var i = from; i < to; i++)
        {
            var n = text[i] == '[' ? CodeLength(text, i) : 0;
            if (n > 0 && i + n <= to)
            {
                into.Append(text, i, n);
                i += n - 1;
            }
        }
    }

    /// <summary>Appends as much of the line as fits with "…" after it; returns the width printed.</summary>
    private static float AppendWithEllipsis(string text, TextLine line, int previousEnd, StringBuilder into)
    {
        const char Ellipsis = '…';
        var dots = GetGlyphWidth(Ellipsis, (fontStyle & FontStyle.Bold) != 0) + finalSpacingX;
        var width = 0f;
        var keep = line.Start;
        for (var i = line.Start; i < line.End; i++)
        {
            if (rectWidth > 0 && width + ItemAdvances[i] + dots - finalSpacingX > rectWidth)
            {
                break;
            }
            width += ItemAdvances[i];
            keep = i + 1;
        }
        while (keep > line.Start && CodePoints.IsSpace(ItemCodePoints[keep - 1]))
        {
            keep--;
            width -= ItemAdvances[keep];
        }
        if (keep > line.Start)
        {
            AppendLine(text, new TextLine(line.Start, keep, width), previousEnd, into);
        }
        into.Append(Ellipsis);
        return width + dots - finalSpacingX;
    }
}
