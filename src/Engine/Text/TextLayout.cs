using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Text;

/// <summary>
/// Breaks text into lines: always at '\n', and when a width is given, after spaces or between
/// CJK characters, or inside a word that alone is too wide (except an Arabic word, whose
/// joined letters are never parted: it overflows instead). A combining mark stays with its base. Knows nothing of fonts but the
/// advance of each code point (given by index, in the same order), so it is tested without a window.
/// </summary>
public static class TextLayout
{
    public static List<TextLine> BreakLines(IReadOnlyList<int> text, IReadOnlyList<float> advances, float? maxWidth)
    {
        var lines = new List<TextLine>();
        var paragraphStart = 0;
        for (var i = 0; i <= text.Count; i++)
        {
            if (i == text.Count || text[i] == '\n')
            {
                BreakParagraph(text, paragraphStart, i, advances, maxWidth, lines);
                paragraphStart = i + 1;
            }
        }
        return lines;
    }

    /// <summary>Where a line of the given width starts inside a box, for an alignment.</summary>
    public static float LineX(float boxX, float boxWidth, float lineWidth, TextAlignment alignment) => alignment switch
    {
        TextAlignment.Center => boxX + (boxWidth - lineWidth) / 2f,
        TextAlignment.Right => boxX + boxWidth - lineWidth,
        _ => boxX,
    };

    public static bool IsZeroWidth(int c) =>
        c is '\r' or 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0x2060 or 0xFEFF or >= 0xFE00 and <= 0xFE0F;

    private static void BreakParagraph(IReadOnlyList<int> text, int start, int end, IReadOnlyList<float> advances, float? maxWidth, List<TextLine> lines)
    {
        if (maxWidth is not null && IsRightToLeft(text, start, end))
        {
            BreakRightToLeft(text, start, end, advances, maxWidth, lines);
            return;
        }
        BreakLeftToRight(text, start, end, advances, maxWidth, lines, keepWords: false);
    }

    private static void BreakLeftToRight(IReadOnlyList<int> text, int start, int end, IReadOnlyList<float> advances, float? maxWidth, List<TextLine> lines, bool keepWords)
    {
        if (start == end)
        {
            lines.Add(new TextLine(start, end, 0));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            var width = 0f;
            var lastBreak = -1;
            var i = lineStart;
            for (; i < end; i++)
            {
                var c = text[i];
                if (i > lineStart && CanBreakBefore(text, i))
                {
                    lastBreak = i;
                }
                var a = advances[i];
                if (maxWidth is { } limit && !CodePoints.IsSpace(c) && !IsCombiningMark(c) && i > lineStart && width + a > limit + 0.01f)
                {
                    break;
                }
                width += a;
            }
            if (i == end)
            {
                lines.Add(Line(text, lineStart, end, advances));
                return;
            }
            var lineEnd = lastBreak > lineStart ? lastBreak : keepWords ? NextBreak(text, i, end) : i;
            if (lineEnd == end)
            {
                lines.Add(Line(text, lineStart, end, advances));
                return;
            }
            lines.Add(Line(text, lineStart, lineEnd, advances));
            lineStart = lineEnd;
            while (lineStart < end && CodePoints.IsSpace(text[lineStart]))
            {
                lineStart++;
            }
        }
    }

    /// <summary>
    /// Right-to-left text arrives in display order, so its reading starts at the right end: the
    /// first line must take the words from the end of the run. The paragraph is broken as if
    /// reversed, and each line keeps its own code points in display order.
    /// </summary>
    private static void BreakRightToLeft(IReadOnlyList<int> text, int start, int end, IReadOnlyList<float> advances, float? maxWidth, List<TextLine> lines)
    {
        var count = end - start;
        var reversedText = new int[count];
        var reversedAdvances = new float[count];
        for (var i = 0; i < count; i++)
        {
            reversedText[i] = text[end - 1 - i];
            reversedAdvances[i] = advances[end - 1 - i];
        }
        var reversedLines = new List<TextLine>();
        BreakLeftToRight(reversedText, 0, count, reversedAdvances, maxWidth, reversedLines, keepWords: true);
        foreach (var line in reversedLines)
        {
            var lineStart = end - line.End;
            var lineEnd = end - line.Start;
            while (lineStart < lineEnd && CodePoints.IsSpace(text[lineStart]))
            {
                lineStart++;
            }
            lines.Add(Line(text, lineStart, lineEnd, advances));
        }
    }

    /// <summary>Arabic letters in any of their forms mark a paragraph that reads from the right.</summary>
    public static bool IsRightToLeft(IReadOnlyList<int> text, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            if (text[i] is >= 0x0600 and <= 0x06FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first place at or after <paramref name="from"/> where a line may break, or the end.</summary>
    private static int NextBreak(IReadOnlyList<int> text, int from, int end)
    {
        for (var i = Math.Max(from, 1); i < end; i++)
        {
            if (CanBreakBefore(text, i))
            {
                return i;
            }
        }
        return end;
    }

    /// <summary>Marks drawn on the character before them (Vietnamese tone marks typed apart, Arabic vowels).</summary>
    public static bool IsCombiningMark(int c) =>
        c is >= 0x0300 and <= 0x036F or >= 0x1AB0 and <= 0x1AFF or >= 0x1DC0 and <= 0x1DFF or >= 0x20D0 and <= 0x20FF
            or >= 0x064B and <= 0x065F or 0x0670;

    private static bool CanBreakBefore(IReadOnlyList<int> text, int i)
    {
        var previous = text[i - 1];
        var c = text[i];
        if (IsCombiningMark(c))
        {
            return false;
        }
        if (CodePoints.IsSpace(c))
        {
            return false;
        }
        if (CodePoints.IsSpace(previous))
        {
            return true;
        }
        if (CodePoints.MustNotStartLine(c))
        {
            return false;
        }
        return CodePoints.BreaksAnywhere(c) || CodePoints.BreaksAnywhere(previous);
    }

    /// <summary>A line without its trailing spaces, which neither show nor count for alignment.</summary>
    private static TextLine Line(IReadOnlyList<int> text, int start, int end, IReadOnlyList<float> advances)
    {
        while (end > start && CodePoints.IsSpace(text[end - 1]))
        {
            end--;
        }
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += advances[i];
        }
        return new TextLine(start, end, width);
    }
}
