/*
 * Turns a culture, or the text of a POSIX locale variable, into one of the engine's language
 * values. The POSIX path strips the text down to a culture name and then joins the culture path,
 * so both share one table and one rule for Chinese. Null means the text names no language, which
 * lets DeviceInfo try its next environment variable; Unknown means a culture was found but has no
 * entry, and ends that search.
 */
using System.Globalization;

namespace Orvanta.Engine.Device;

/// <summary>Maps an operating-system culture onto the engine's language values.</summary>
public static class LanguageFromCulture
{
    /// <summary>
    /// Several codes may share a value, such as the older "iw" beside "he". Chinese has no entry
    /// because FromCulture settles it before the lookup. A repeated key would silently replace the
    /// earlier one.
    /// </summary>
    private static readonly Dictionary<string, Language> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = Language.Afrikaans, ["ar"] = Language.Arabic, ["eu"] = Language.Basque, ["be"] = Language.Belarusian,
        ["bg"] = Language.Bulgarian, ["ca"] = Language.Catalan, ["cs"] = Language.Czech, ["da"] = Language.Danish,
        ["nl"] = Language.Dutch, ["en"] = Language.English, ["et"] = Language.Estonian, ["fo"] = Language.Faroese,
        ["fi"] = Language.Finnish, ["fr"] = Language.French, ["de"] = Language.German, ["el"] = Language.Greek,
        ["he"] = Language.Hebrew, ["iw"] = Language.Hebrew, ["hu"] = Language.Hungarian, ["is"] = Language.Icelandic,
        ["id"] = Language.Indonesian, ["in"] = Language.Indonesian, ["it"] = Language.Italian, ["ja"] = Language.Japanese,
        ["ko"] = Language.Korean, ["lv"] = Language.Latvian, ["lt"] = Language.Lithuanian, ["no"] = Language.Norwegian,
        ["nb"] = Language.Norwegian, ["nn"] = Language.Norwegian, ["pl"] = Language.Polish, ["pt"] = Language.Portuguese,
        ["ro"] = Language.Romanian, ["ru"] = Language.Russian, ["sr"] = Language.SerboCroatian, ["hr"] = Language.SerboCroatian,
        ["bs"] = Language.SerboCroatian, ["sh"] = Language.SerboCroatian, ["sk"] = Language.Slovak, ["sl"] = Language.Slovenian,
        ["es"] = Language.Spanish, ["sv"] = Language.Swedish, ["th"] = Language.Thai, ["tr"] = Language.Turkish,
        ["uk"] = Language.Ukrainian, ["vi"] = Language.Vietnamese, ["hi"] = Language.Hindi,
    };

    public static Language FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            // Script first (zh-Hant, zh-Hans), then the regions that write traditional characters.
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
            {
                return Language.ChineseTraditional;
            }
            return Language.ChineseSimplified;
        }
        // The region plays no part from here on: "pt-BR" and "pt-PT" both look up "pt".
        var iso = culture.TwoLetterISOLanguageName;
        return ByIsoCode.TryGetValue(iso, out var language) ? language : Language.Unknown;
    }

    /// <summary>The language of a POSIX locale text such as "ja_JP.UTF-8", or null when it names none.</summary>
    public static Language? FromPosixLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal))
        {
            return null;
        }
        // Encoding and modifier are cut off because culture names have neither: "sr_RS@latin"
        // becomes "sr-RS", which maps to SerboCroatian through "sr".
        var name = locale.Split('.', '@')[0].Replace('_', '-');
        try
        {
            return FromCulture(CultureInfo.GetCultureInfo(name));
        }
        catch (CultureNotFoundException)
        {
            // A malformed variable thus counts as unset instead of failing language detection.
            return null;
        }
    }
}
