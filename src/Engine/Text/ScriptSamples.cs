/*
 * Two lookup tables keyed by FontScript, without state, which must cover the same scripts: a value
 * with no arm throws, so a new script needs an arm in both.
 */
namespace Orvanta.Engine.Text;

/// <summary>
/// Code points a font must have to count as covering a script, and the fontconfig language
/// each script is asked for by.
/// </summary>
internal static class ScriptSamples
{
    /// <summary>
    /// Arabic is tested by presentation forms, not base letters, because TextEngine shapes Arabic
    /// before it picks fonts. In the Latin arm 0xE9 makes the array int[], so the two chars widen
    /// to code points.
    /// </summary>
    public static IReadOnlyList<int> For(FontScript script) => script switch
    {
        FontScript.Latin => new[] { 'A', 'g', 0xE9 },
        FontScript.Vietnamese => new[] { 0x01A1, 0x01B0, 0x0111, 0x1EAD, 0x1EBF },
        FontScript.Cyrillic => new[] { 0x0416, 0x044F },
        FontScript.Arabic => new[] { 0xFE8D, 0xFEDF, 0xFEFB },
        FontScript.ChineseSimplified => new[] { 0x6C49, 0x8BED },
        FontScript.ChineseTraditional => new[] { 0x6F22, 0x8A9E },
        FontScript.Japanese => new[] { 0x3042, 0x30A2, 0x65E5 },
        FontScript.Korean => new[] { 0xD55C, 0xAE00 },
        _ => throw new ArgumentOutOfRangeException(nameof(script), script, null),
    };

    /// <summary>
    /// Chinese is asked for by region, as "zh" alone would not tell simplified from traditional.
    /// </summary>
    public static string FontconfigLanguage(FontScript script) => script switch
    {
        FontScript.Latin => "en",
        FontScript.Vietnamese => "vi",
        FontScript.Cyrillic => "ru",
        FontScript.Arabic => "ar",
        FontScript.ChineseSimplified => "zh-cn",
        FontScript.ChineseTraditional => "zh-tw",
        FontScript.Japanese => "ja",
        FontScript.Korean => "ko",
        _ => throw new ArgumentOutOfRangeException(nameof(script), script, null),
    };
}
