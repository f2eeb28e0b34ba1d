using System.Globalization;
using System.Text;

namespace Orvanta.Engine.Text;

/// <summary>
/// Prepares logical-order Arabic for a renderer that only draws code points from left to right: letters take their
/// contextual presentation forms, lam-alef pairs become ligatures, and every line is put into right-to-left display
/// order while embedded Latin words and numbers keep reading left to right.
/// </summary>
public static class ArabicShaper
{
    private const int FirstLetter = 0x0621;
    private const int LastLetter = 0x064A;
    private const int Lam = 0x0644;
    private const int Tatweel = 0x0640;
    private const int ZeroWidthNonJoiner = 0x200C;
    private const int ZeroWidthJoiner = 0x200D;
    private const int LeftToRightMark = 0x200E;
    private const int RightToLeftMark = 0x200F;
    private const int ArabicLetterMark = 0x061C;

    // First presentation form of each letter U+0621..U+064A and how many forms follow it in the order isolated,
    // final, initial, medial. One form means the letter never joins, two that it joins only the letter before it,
    // none that Presentation Forms-B has nothing for it and it is left as typed.
    private static readonly (char First, byte Count)[] _forms =
    [
        ('\uFE80', 1), // hamza
        ('\uFE81', 2), // alef with madda above
        ('\uFE83', 2), // alef with hamza above
        ('\uFE85', 2), // waw with hamza above
        ('\uFE87', 2), // alef with hamza below
        ('\uFE89', 4), // yeh with hamza above
        ('\uFE8D', 2), // alef
        ('\uFE8F', 4), // beh
        ('\uFE93', 2), // teh marbuta
        ('\uFE95', 4), // teh
        ('\uFE99', 4), // theh
        ('\uFE9D', 4), // jeem
        ('\uFEA1', 4), // hah
        ('\uFEA5', 4), // khah
        ('\uFEA9', 2), // dal
        ('\uFEAB', 2), // thal
        ('\uFEAD', 2), // reh
        ('\uFEAF', 2), // zain
        ('\uFEB1', 4), // seen
        ('\uFEB5', 4), // sheen
        ('\uFEB9', 4), // sad
        ('\uFEBD', 4), // dad
        ('\uFEC1', 4), // tah
        ('\uFEC5', 4), // zah
        ('\uFEC9', 4), // ain
        ('\uFECD', 4), // ghain
        ('\0', 0), // keheh with two dots above
        ('\0', 0), // keheh with three dots below
        ('\0', 0), // farsi yeh with inverted v
        ('\0', 0), // farsi yeh with two dots above
        ('\0', 0), // farsi yeh with three dots above
        ('\0', 0), // tatweel, which is drawn as itself
        ('\uFED1', 4), // feh
        ('\uFED5', 4), // qaf
        ('\uFED9', 4), // kaf
        ('\uFEDD', 4), // lam
        ('\uFEE1', 4), // meem
        ('\uFEE5', 4), // noon
        ('\uFEE9', 4), // heh
        ('\uFEED', 2), // waw
        ('\uFEEF', 2), // alef maksura
        ('\uFEF1', 4), // yeh
    ];

    private enum Joining
    {
        None,
        Right,
        Dual,
        Causing,
        Transparent,
    }

    private enum Direction
    {
        Neutral,
        RightToLeft,
        LeftToRight,
        Digit,
        NumberSuffix,
    }

    /// <summary>Shapes <paramref name="text"/> and puts each of its lines into display order.</summary>
    /// <param name="text">Text in logical order, as typed; lines are separated by '\n'.</param>
    /// <param name="hideDiacritics">Drops the Arabic vowel and Quranic marks, which a plain renderer cannot place.</param>
    /// <param name="westernDigits">Writes Arabic-Indic and Persian digits as 0-9.</param>
    public static string Shape(string text, bool hideDiacritics = true, bool westernDigits = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new StringBuilder(text.Length);
        var lineStart = 0;
        while (true)
        {
            var lineEnd = text.IndexOf('\n', lineStart);
            var line = text.AsSpan(lineStart, (lineEnd < 0 ? text.Length : lineEnd) - lineStart);

            // A CR of a CRLF ending belongs at the end of the line, not at its visual start.
            var carriageReturn = line.Length > 0 && line[^1] == '\r';
            if (carriageReturn)
            {
                line = line[..^1];
            }
            AppendLine(builder, line, hideDiacritics, westernDigits);
            if (carriageReturn)
            {
                builder.Append('\r');
            }
            if (lineEnd < 0)
            {
                return builder.ToString();
            }
            builder.Append('\n');
            lineStart = lineEnd + 1;
        }
    }

    private static void AppendLine(StringBuilder builder, ReadOnlySpan<char> line, bool hideDiacritics, bool westernDigits)
    {
        if (!ContainsRightToLeftLetter(line))
        {
            foreach (var rune in line.EnumerateRunes())
            {
                AppendCodePoint(builder, westernDigits ? ToWesternDigit(rune.Value) : rune.Value);
            }
            return;
        }
        var shaped = ShapeLetters(line, hideDiacritics, westernDigits);
        AppendInDisplayOrder(builder, shaped);
    }

    private static List<int> ShapeLetters(ReadOnlySpan<char> line, bool hideDiacritics, bool westernDigits)
    {
        var input = new List<int>(line.Length);
        foreach (var rune in line.EnumerateRunes())
        {
            // Marks are transparent to joining, so dropping them first cannot change any letter's form.
            if (hideDiacritics && IsDiacritic(rune.Value))
            {
                continue;
            }
            input.Add(westernDigits ? ToWesternDigit(rune.Value) : rune.Value);
        }

        var output = new List<int>(input.Count);
        for (var i = 0; i < input.Count; i++)
        {
            var codePoint = input[i];
            if (codePoint is ZeroWidthJoiner or ZeroWidthNonJoiner)
            {
                // They only steer joining and have no glyph of their own.
                continue;
            }
            if (!HasForms(codePoint))
            {
                output.Add(codePoint);
                continue;
            }
            var joining = JoiningOf(codePoint);

            var previous = PreviousNonTransparent(input, i);
            var joinsPrevious = joining is Joining.Right or Joining.Dual
                && previous >= 0 && JoiningOf(input[previous]) is Joining.Dual or Joining.Causing;
            var next = NextNonTransparent(input, i);

            var ligature = codePoint == Lam && next >= 0 ? LamAlefLigature(input[next]) : 0;
            if (ligature != 0)
            {
                // The ligature takes the lam's right side and the alef's left side, which never joins onwards.
                output.Add(joinsPrevious ? ligature + 1 : ligature);
                for (var j = i + 1; j < next; j++)
                {
                    output.Add(input[j]);
                }
                i = next;
                continue;
            }

            var joinsNext = joining == Joining.Dual
                && next >= 0 && JoiningOf(input[next]) is Joining.Right or Joining.Dual or Joining.Causing;
            var first = _forms[codePoint - FirstLetter].First;
            var offset = (joinsPrevious, joinsNext) switch
            {
                (true, true) => 3,
                (false, true) => 2,
                (true, false) => 1,
                _ => 0,
            };
            output.Add(first + offset);
        }
        return output;
    }

    private static bool HasForms(int codePoint) => codePoint is >= FirstLetter and <= LastLetter && _forms[codePoint - FirstLetter].Count > 0;

    private static Joining JoiningOf(int codePoint)
    {
        if (codePoint is Tatweel or ZeroWidthJoiner)
        {
            return Joining.Causing;
        }
        if (codePoint is >= FirstLetter and <= LastLetter)
        {
            return _forms[codePoint - FirstLetter].Count switch
            {
                4 => Joining.Dual,
                2 => Joining.Right,
                _ => Joining.None,
            };
        }
        if (codePoint == ZeroWidthNonJoiner)
        {
            return Joining.None;
        }
        return CharUnicodeInfo.GetUnicodeCategory(codePoint) is UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.Format
            ? Joining.Transparent
            : Joining.None;
    }

    private static int PreviousNonTransparent(List<int> codePoints, int index)
    {
        for (var i = index - 1; i >= 0; i--)
        {
            if (JoiningOf(codePoints[i]) != Joining.Transparent)
            {
                return i;
            }
        }
        return -1;
    }

    private static int NextNonTransparent(List<int> codePoints, int index)
    {
        for (var i = index + 1; i < codePoints.Count; i++)
        {
            if (JoiningOf(codePoints[i]) != Joining.Transparent)
            {
                return i;
            }
        }
        return -1;
    }

    private static int LamAlefLigature(int alef) => alef switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => 0,
    };

    private static bool IsDiacritic(int codePoint) => codePoint is (>= 0x0610 and <= 0x061A)
        or (>= 0x064B and <= 0x065F)
        or 0x0670
        or (>= 0x06D6 and <= 0x06DC)
        or (>= 0x06DF and <= 0x06E4)
        or 0x06E7 or 0x06E8
        or (>= 0x06EA and <= 0x06ED);

    private static int ToWesternDigit(int codePoint) => codePoint switch
    {
        >= 0x0660 and <= 0x0669 => '0' + codePoint - 0x0660,
        >= 0x06F0 and <= 0x06F9 => '0' + codePoint - 0x06F0,
        0x066A => '%',
        0x066B => '.',
        0x066C => ',',
        _ => codePoint,
    };

    private static bool ContainsRightToLeftLetter(ReadOnlySpan<char> line)
    {
        foreach (var rune in line.EnumerateRunes())
        {
            if (IsRightToLeftLetter(rune.Value))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsRightToLeftLetter(int codePoint)
    {
        var inRightToLeftBlock = codePoint is (>= 0x0590 and <= 0x08FF)
            or (>= 0xFB1D and <= 0xFDFF)
            or (>= 0xFE70 and <= 0xFEFC)
            or (>= 0x10800 and <= 0x10FFF)
            or (>= 0x1E800 and <= 0x1EFFF);
        return inRightToLeftBlock && Rune.IsLetter(new Rune(codePoint));
    }

    // The line is laid out as a right-to-left paragraph: clusters of right-to-left and neutral characters are
    // reversed and their brackets mirrored, while each run of left-to-right text keeps its own order.
    private static void AppendInDisplayOrder(StringBuilder builder, List<int> codePoints)
    {
        var unitStarts = new List<int>(codePoints.Count + 1);
        for (var i = 0; i < codePoints.Count; i++)
        {
            // A combining mark stays behind its base so that it is still drawn on top of it.
            if (i == 0 || !IsCombiningMark(codePoints[i]))
            {
                unitStarts.Add(i);
            }
        }
        var unitCount = unitStarts.Count;
        unitStarts.Add(codePoints.Count);

        var directions = new Direction[unitCount];
        for (var unit = 0; unit < unitCount; unit++)
        {
            directions[unit] = DirectionOf(codePoints[unitStarts[unit]]);
        }
        ResolveNumberSuffixes(directions);
        ResolveBracketPairs(directions, unit => codePoints[unitStarts[unit]]);
        ResolveNeutrals(directions);

        var last = unitCount - 1;
        while (last >= 0)
        {
            if (IsLeftToRight(directions[last]))
            {
                var first = last;
                while (first > 0 && IsLeftToRight(directions[first - 1]))
                {
                    first--;
                }
                for (var unit = first; unit <= last; unit++)
                {
                    AppendUnit(builder, codePoints, unitStarts[unit], unitStarts[unit + 1], mirror: false);
                }
                last = first - 1;
            }
            else
            {
                AppendUnit(builder, codePoints, unitStarts[last], unitStarts[last + 1], mirror: true);
                last--;
            }
        }
    }

    private static Direction DirectionOf(int codePoint)
    {
        if (codePoint == LeftToRightMark)
        {
            return Direction.LeftToRight;
        }
        if (codePoint is RightToLeftMark or ArabicLetterMark || IsRightToLeftLetter(codePoint))
        {
            return Direction.RightToLeft;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(codePoint);
        if (category == UnicodeCategory.DecimalDigitNumber)
        {
            return Direction.Digit;
        }
        if (category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
            or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter)
        {
            return Direction.LeftToRight;
        }
        if (category == UnicodeCategory.CurrencySymbol || codePoint is '#' or '%' or 0x00B0 or 0x066A or 0x2030 or 0x2031)
        {
            return Direction.NumberSuffix;
        }
        return Direction.Neutral;
    }

    // Percent, degree and currency signs touching a number read with it, so "50%" is not split.
    private static void ResolveNumberSuffixes(Direction[] directions)
    {
        var start = 0;
        while (start < directions.Length)
        {
            if (directions[start] != Direction.NumberSuffix)
            {
                start++;
                continue;
            }
            var end = start;
            while (end < directions.Length && directions[end] == Direction.NumberSuffix)
            {
                end++;
            }
            var touchesNumber = (start > 0 && directions[start - 1] == Direction.Digit)
                || (end < directions.Length && directions[end] == Direction.Digit);
            for (var unit = start; unit < end; unit++)
            {
                directions[unit] = touchesNumber ? Direction.Digit : Direction.Neutral;
            }
            start = end;
        }
    }

    // Both halves of a bracket pair must end up on the same side, or a placeholder such as "{0}" would come out as
    // "{0{" once one half is mirrored and the other is not.
    private static void ResolveBracketPairs(Direction[] directions, Func<int, int> baseOf)
    {
        var open = new List<(int Unit, int Closer)>();
        var pairs = new List<(int Open, int Close)>();
        for (var unit = 0; unit < directions.Length; unit++)
        {
            if (directions[unit] != Direction.Neutral)
            {
                continue;
            }
            var codePoint = baseOf(unit);
            if (codePoint is '(' or '[' or '{')
            {
                open.Add((unit, Mirror(codePoint)));
                continue;
            }
            if (codePoint is not (')' or ']' or '}'))
            {
                continue;
            }
            var match = open.FindLastIndex(entry => entry.Closer == codePoint);
            if (match >= 0)
            {
                pairs.Add((open[match].Unit, unit));
                open.RemoveRange(match, open.Count - match);
            }
        }
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));

        foreach (var (openUnit, closeUnit) in pairs)
        {
            var hasRightToLeft = false;
            var hasLeftToRight = false;
            for (var unit = openUnit + 1; unit < closeUnit; unit++)
            {
                hasRightToLeft |= directions[unit] == Direction.RightToLeft;
                hasLeftToRight |= IsLeftToRight(directions[unit]);
            }
            if (!hasRightToLeft && !hasLeftToRight)
            {
                continue;
            }
            var direction = Direction.RightToLeft;
            if (!hasRightToLeft && IsLeftToRight(StrongBefore(directions, openUnit)))
            {
                direction = Direction.LeftToRight;
            }
            directions[openUnit] = direction;
            directions[closeUnit] = direction;
        }
    }

    private static Direction StrongBefore(Direction[] directions, int unit)
    {
        for (var i = unit - 1; i >= 0; i--)
        {
            if (directions[i] != Direction.Neutral)
            {
                return directions[i];
            }
        }
        return Direction.RightToLeft;
    }

    // Spaces and punctuation read left to right only when left-to-right text or numbers stand on both sides, which
    // keeps "1.50MB/4.00MB" or "Orvanta Shell" whole; everywhere else they follow the right-to-left line.
    private static void ResolveNeutrals(Direction[] directions)
    {
        var start = 0;
        while (start < directions.Length)
        {
            if (directions[start] != Direction.Neutral)
            {
                start++;
                continue;
            }
            var end = start;
            while (end < directions.Length && directions[end] == Direction.Neutral)
            {
                end++;
            }
            var before = start > 0 ? directions[start - 1] : Direction.RightToLeft;
            var after = end < directions.Length ? directions[end] : Direction.RightToLeft;
            var direction = IsLeftToRight(before) && IsLeftToRight(after) ? Direction.LeftToRight : Direction.RightToLeft;
            for (var unit = start; unit < end; unit++)
            {
                directions[unit] = direction;
            }
            start = end;
        }
    }

    private static bool IsLeftToRight(Direction direction) => direction is Direction.LeftToRight or Direction.Digit;

    private static bool IsCombiningMark(int codePoint) => CharUnicodeInfo.GetUnicodeCategory(codePoint)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;

    private static void AppendUnit(StringBuilder builder, List<int> codePoints, int start, int end, bool mirror)
    {
        for (var i = start; i < end; i++)
        {
            var codePoint = codePoints[i];

            // Direction marks and other format characters have done their work and would only draw as boxes.
            if (CharUnicodeInfo.GetUnicodeCategory(codePoint) == UnicodeCategory.Format)
            {
                continue;
            }
            AppendCodePoint(builder, mirror && i == start ? Mirror(codePoint) : codePoint);
        }
    }

    private static int Mirror(int codePoint) => codePoint switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A',
        '\u203A' => '\u2039',
        _ => codePoint,
    };

    private static void AppendCodePoint(StringBuilder builder, int codePoint)
    {
        if (codePoint < 0x10000)
        {
            builder.Append((char)codePoint);
        }
        else
        {
            builder.Append(char.ConvertFromUtf32(codePoint));
        }
    }
}
