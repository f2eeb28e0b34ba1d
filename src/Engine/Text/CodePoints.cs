namespace Orvanta.Engine.Text;

/// <summary>What the text code needs to know about single code points: their script group and how lines may break around them.</summary>
public static class CodePoints
{
    public static bool IsHan(int c) =>
        c is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x3FFFF;

    public static bool IsKana(int c) => c is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F;

    public static bool IsHangul(int c) =>
        c is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;

    /// <summary>
    /// Which CJK face suits a text: kana means Japanese, Hangul Korean; otherwise the
    /// flavour of the player's language.
    /// </summary>
    public static FontScript CjkFlavourOf(ReadOnlySpan<int> text, FontScript fallback)
    {
        foreach (var c in text)
        {
            if (IsKana(c))
            {
                return FontScript.Japanese;
            }
            if (IsHangul(c))
            {
                return FontScript.Korean;
            }
        }
        return fallback;
    }

    /// <summary>Punctuation and symbols that CJK fonts draw in their own style: the preferred CJK face is asked first.</summary>
    public static bool IsCjkShared(int c) =>
        IsHan(c) || c is >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFF65 or >= 0x31C0 and <= 0x31EF;

    /// <summary>Lines may break before and after these without a space.</summary>
    public static bool BreaksAnywhere(int c) => IsHan(c) || IsKana(c) || c is >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF;

    /// <summary>Closing marks that must not start a line.</summary>
    public static bool MustNotStartLine(int c) =>
        c is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF09 or 0x300D or 0x300F or 0x3009 or 0x300B or 0x3011
            or ',' or '.' or '!' or '?' or ')' or ':' or ';';

    public static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000 or 0x00A0;

    /// <summary>The name used in the warning when no font has a code point.</summary>
    public static string ScriptName(int c) => c switch
    {
        < 0x0250 or >= 0x1E00 and <= 0x1EFF => "Latin",
        >= 0x0370 and <= 0x03FF => "Greek",
        >= 0x0400 and <= 0x052F => "Cyrillic",
        >= 0x0590 and <= 0x05FF => "Hebrew",
        >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => "Arabic",
        >= 0x0E00 and <= 0x0E7F => "Thai",
        _ when IsKana(c) => "Japanese",
        _ when IsHangul(c) => "Korean",
        _ when IsHan(c) || c is >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF => "Chinese",
        _ => "symbol",
    };

    /// <summary>The code points of a string, with unpaired surrogates as U+FFFD.</summary>
    public static int[] Of(string text)
    {
        var result = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            result.Add(rune.Value);
        }
        return result.ToArray();
    }
}
