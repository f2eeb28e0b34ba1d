using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Desktop.Text;

/// <summary>
/// Breaks text into lines: always at '\n', and when a width is given, after spaces or between
/// CJK characters, or inside a word that alone is too wide. Knows nothing of fonts but the
/// advance of each code point (given by index, in the same order), so it is tested without a window.
/// </summary>
internal static class TextLayout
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
                if (maxWidth is { } limit && !CodePoints.IsSpace(c) && i > lineStart && width + a > limit + 0.01f)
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
            var lineEnd = lastBreak > lineStart ? lastBreak : i;
            lines.Add(Line(text, lineStart, lineEnd, advances));
            lineStart = lineEnd;
            while (lineStart < end && CodePoints.IsSpace(text[lineStart]))
            {
                lineStart++;
            }
        }
    }

    private static bool CanBreakBefore(IReadOnlyList<int> text, int i)
    {
        var previous = text[i - 1];
        var c = text[i];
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
