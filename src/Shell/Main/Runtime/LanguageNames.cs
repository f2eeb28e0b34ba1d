using System.Globalization;
using Orvanta.Engine.Device;

namespace Orvanta.Shell;

/// <summary>Reads a stored language text: a value name in exact case, or its decimal number, white space around allowed.</summary>
public static class LanguageNames
{
    /// <summary>Reads a stored language text; false, with <see cref="Language.Unknown"/>, when it names no language.</summary>
    public static bool TryParse(string? text, out Language language)
    {
        language = Language.Unknown;
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed))
        {
            return false;
        }
        // Lists such as "English, Arabic" would combine two values into a third, so only one name or number counts.
        if (char.IsAsciiDigit(trimmed[0]) || trimmed[0] is '-' or '+')
        {
            if (int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
                && Enum.IsDefined(typeof(Language), number))
            {
                language = (Language)number;
                return true;
            }
            return false;
        }
        foreach (var name in Enum.GetNames<Language>())
        {
            if (string.Equals(name, trimmed, StringComparison.Ordinal))
            {
                language = Enum.Parse<Language>(name);
                return true;
            }
        }
        return false;
    }
}
