/*
 * Checks the language and network state that DeviceInfo reports. The language cases replace the
 * current UI culture through WithUiCulture, and one theory also replaces the locale variables of
 * the whole process; both put back what they changed. xUnit builds a new instance for each case,
 * so an override set on _device does not carry over.
 */
using System.Globalization;
using Orvanta.Engine.Device;

namespace Orvanta.Engine.Tests.Device;

public sealed class DeviceInfoTests
{
    private readonly DeviceInfo _device = new();

    [Theory]
    [InlineData("en-US", Language.English)]
    [InlineData("ja-JP", Language.Japanese)]
    [InlineData("de-AT", Language.German)]
    [InlineData("pt-BR", Language.Portuguese)]
    [InlineData("nb-NO", Language.Norwegian)]
    [InlineData("sr-Latn-RS", Language.SerboCroatian)]
    [InlineData("he-IL", Language.Hebrew)]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("zh-Hans-SG", Language.ChineseSimplified)]
    [InlineData("zh-TW", Language.ChineseTraditional)]
    [InlineData("zh-HK", Language.ChineseTraditional)]
    [InlineData("zh-Hant", Language.ChineseTraditional)]
    [InlineData("sw-KE", Language.Unknown)]
    public void SystemLanguageComesFromTheUiCulture(string culture, Language expected)
    {
        var language = WithUiCulture(CultureInfo.GetCultureInfo(culture), () => _device.SystemLanguage);

        Assert.Equal(expected, language);
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", Language.Japanese)]
    [InlineData("C", Language.English)]
    [InlineData(null, Language.English)]
    public void WithoutAUiCultureTheLocaleVariablesDecide(string? lang, Language expected)
    {
        // A variable that was not set is saved as null, and writing null back removes it again.
        var saved = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        Environment.SetEnvironmentVariable("LC_ALL", null);
        Environment.SetEnvironmentVariable("LC_MESSAGES", null);
        Environment.SetEnvironmentVariable("LANG", lang);
        try
        {
            // The invariant culture names no language, so the answer has to come from the
            // variables. With the other two cleared, LANG alone decides: ja_JP.UTF-8 gives
            // Japanese, while C or no value gives English.
            Assert.Equal(expected, WithUiCulture(CultureInfo.InvariantCulture, () => _device.SystemLanguage));
        }
        finally
        {
            foreach (var (name, value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }

    [Fact]
    public void LanguageOverrideWinsOverTheSystem()
    {
        _device.LanguageOverride = Language.Korean;

        Assert.Equal(Language.Korean, WithUiCulture(CultureInfo.GetCultureInfo("fr-FR"), () => _device.SystemLanguage));
    }

    [Theory]
    [InlineData(NetworkReachability.None)]
    [InlineData(NetworkReachability.CarrierData)]
    [InlineData(NetworkReachability.LocalNetwork)]
    public void ReachabilityOverrideIsReported(NetworkReachability reachability)
    {
        _device.ReachabilityOverride = reachability;

        Assert.Equal(reachability, _device.Reachability);
    }

    [Fact]
    public void LanguageHasTheFortyFourFixedValues()
    {
        var values = Enum.GetValues<Language>().Select(v => (int)v).ToArray();

        // Enum.GetValues returns values in numeric order, so declaration order is irrelevant. A
        // gap, a duplicate or a renumbered member breaks the run from 0 to 43.
        Assert.Equal(Enumerable.Range(0, 44), values);
    }

    private static T WithUiCulture<T>(CultureInfo culture, Func<T> read)
    {
        // The culture belongs to the current execution context, so the read has to happen inside
        // the callback, before the finally block restores it.
        var previous = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = culture;
        try
        {
            return read();
        }
        finally
        {
            CultureInfo.CurrentUICulture = previous;
        }
    }
}
