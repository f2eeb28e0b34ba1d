using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>Colour and style codes: <c>[RRGGBB]</c>, <c>[RRGGBBAA]</c>, <c>[-]</c>, <c>[b] [i] [u] [s]</c> and their closing forms.</summary>
public static partial class TextPrinter
{
    private static List<Color> ColorStack => S.ColorStack;

    /// <summary>Removes colour and style codes, for measuring and for labels that show their codes off.</summary>
    public static string StripSymbols(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('[') < 0)
        {
            return text ?? "";
        }
        var result = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length;)
        {
            if (text[i] == '[' && CodeLength(text, i) is > 0 and var n)
            {
                i += n;
                continue;
            }
            result.Append(text[i++]);
        }
        return result.ToString();
    }

    /// <summary>
    /// The length of the colour or style code at <paramref name="index"/>, or 0 when there is
    /// none: <c>[RRGGBB]</c>, <c>[RRGGBBAA]</c>, <c>[-]</c>, and <c>[b] [i] [u] [s]</c> with their
    /// closing forms. Anything else in brackets is text.
    /// </summary>
    public static int CodeLength(string text, int index)
    {
        if (index + 2 >= text.Length || text[index] != '[')
        {
            return 0;
        }
        if (text[index + 2] == ']')
        {
            return text[index + 1] is '-' or 'b' or 'i' or 'u' or 's' ? 3 : 0;
        }
        if (index + 3 < text.Length && text[index + 1] == '/' && text[index + 3] == ']')
        {
            return text[index + 2] is 'b' or 'i' or 'u' or 's' ? 4 : 0;
        }
        foreach (var digits in new[] { 6, 8 })
        {
            if (index + digits + 1 < text.Length && text[index + digits + 1] == ']' && AllHex(text, index + 1, digits))
            {
                return digits + 2;
            }
        }
        return 0;
    }

    private static bool AllHex(string text, int start, int count)
    {
        for (var i = start; i < start + count; i++)
        {
            if (!char.IsAsciiHexDigit(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Applies the code at <paramref name="index"/> to the style state and moves past it; false
    /// (nothing changed) when there is no code there. A <c>[-]</c> with nothing to pop is skipped.
    /// </summary>
    public static bool ParseSymbol(string text, ref int index, ref TextStyleState state)
    {
        var length = CodeLength(text, index);
        if (length == 0)
        {
            return false;
        }
        var c1 = text[index + 1];
        switch (length)
        {
            case 3 when c1 == '-':
                if (ColorStack.Count > 1)
                {
                    ColorStack.RemoveAt(ColorStack.Count - 1);
                }
                break;
            case 3:
                state.Set(c1, true);
                break;
            case 4:
                state.Set(text[index + 2], false);
                break;
            default:
                var top = ColorStack[^1];
                var c = ParseHex(text, index + 1, length - 2);
                ColorStack.Add(length == 8 ? c with { A = top.A } : c);
                break;
        }
        index += length;
        return true;
    }

    private static Color ParseHex(string text, int start, int digits)
    {
        float Channel(int at) => Convert.ToInt32(text.Substring(at, 2), 16) / 255f;
        return new Color(Channel(start), Channel(start + 2), Channel(start + 4), digits == 8 ? Channel(start + 6) : 1f);
    }

    /// <summary>Empties the colour stack down to white, as every printing pass starts.</summary>
    private static void ResetColors()
    {
        ColorStack.Clear();
        ColorStack.Add(Color.White);
    }

    internal static Color CurrentColor => ColorStack[^1];
}
