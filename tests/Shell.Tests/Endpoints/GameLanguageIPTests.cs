using Orvanta.Engine.Device;
using Orvanta.Shell.Settings;
using Orvanta.Shell.Tests.Context;

namespace Orvanta.Shell.Tests.Endpoints;

/// <summary>The endpoints and the player language through their class-wide doors, each test on a run of its own.</summary>
public sealed class GameLanguageIPTests
{
    [Theory]
    [InlineData(false, "https://gate.example.net", true, "gate.example.net", "https://gate.example.net:443/", "https://gate.example.net:7912/statistics")]
    [InlineData(true, "https://gate.example.net", true, "gate-test.example.net", "https://gate-test.example.net:443/", "https://gate-test.example.net:7912/statistics")]
    [InlineData(false, "http://plain.example.net", false, "plain.example.net", "http://plain.example.net:8080/", "http://plain.example.net:7902/statistics")]
    public void InitDataFixesTheAddressesFromTheChosenGate(bool forceTest, string releaseGate, bool https, string host, string gateHead, string statistics)
    {
        _ = new ShellTestContext(settings: new ShellSettings { ReleaseGateAddress = releaseGate, TestGateAddress = ShellTestContext.TestGate });

        GameLanguageIP.InitData(forceTest);

        Assert.Equal(https, GameLanguageIP.isUserHttps);
        Assert.Equal(host, GameLanguageIP._urlDefHost);
        Assert.Equal(gateHead, GameLanguageIP._urlGateHead);
        Assert.Equal(statistics, GameLanguageIP.urlStatisticsSelf);
        Assert.Equal(gateHead + "Zorvik/gateSv", GameLanguageIP.urlGate);
    }

    [Fact]
    public void GateServiceReadBeforeInitDataKeepsTheFirstBaseForTheRun()
    {
        _ = new ShellTestContext();

        Assert.Equal("", GameLanguageIP.urlStatisticsSelf);
        // This first read fixes the base of urlGate; the InitData that follows no longer moves it.
        // In the theory above InitData comes first, so there the gate follows the chosen address.
        Assert.Equal("http://127.0.0.1:8080/Zorvik/gateSv", GameLanguageIP.urlGate);
        GameLanguageIP.InitData(false);

        Assert.Equal("http://127.0.0.1:8080/Zorvik/gateSv", GameLanguageIP.urlGate);
        Assert.Equal(7, GameLanguageIP.ServNameList.Count);
        Assert.False(GameLanguageIP.isEditor);
    }

    /// <summary>
    /// A stored name must match in letter case, so "english" falls back to the French device, while
    /// blanks around " Russian" are accepted. A number counts when it names a language: "22" gives
    /// Japanese, but "99" falls back, as does the list "English, Arabic". Simplified Chinese is
    /// reported as Chinese, though the stored text keeps the longer name.
    /// </summary>
    public static TheoryData<Language, string?, Language, string> PlayerLanguageCases => new()
    {
        // device, stored text (null: none), reported, stored afterwards
        { Language.English, null, Language.English, "English" },
        { Language.ChineseSimplified, null, Language.Chinese, "ChineseSimplified" },
        { Language.ChineseTraditional, null, Language.ChineseTraditional, "ChineseTraditional" },
        { Language.French, "english", Language.French, "english" },
        { Language.French, "22", Language.Japanese, "22" },
        { Language.French, "  Russian ", Language.Russian, "  Russian " },
        { Language.English, "ChineseSimplified", Language.Chinese, "ChineseSimplified" },
        { Language.German, "English, Arabic", Language.German, "English, Arabic" },
        { Language.German, "99", Language.German, "99" },
    };

    [Theory]
    [MemberData(nameof(PlayerLanguageCases))]
    public void PlayerLanguageComesFromTheStoredNameOrTheDevice(Language device, string? stored, Language reported, string storedAfter)
    {
        var context = new ShellTestContext();
        context.Runtime.Device.LanguageOverride = device;
        if (stored is not null)
        {
            // Skipped for null, so the key is really absent and the device language has to be
            // used.
            context.Runtime.Preferences.SetString("K_P_YY", stored);
        }

        Assert.Equal(reported, GameLanguageIP.GetPlayerLanguage());
        Assert.Equal(reported, GameLanguageIP.systemLanguage);
        // Storage changes only in the rows that began with no text; a text that could not be used
        // stays as it was.
        Assert.Equal(storedAfter, context.Runtime.Preferences.GetString("K_P_YY"));
    }

    [Fact]
    public void SimplifiedChineseDeviceReportsChineseOnEveryQuery()
    {
        var context = new ShellTestContext();
        context.Runtime.Device.LanguageOverride = Language.ChineseSimplified;

        Assert.True(GameLanguageIP.isCN);
        Assert.Equal("Chinese", GameLanguageIP.sysLanguage);
        // Asked again on purpose: the first query stores "ChineseSimplified", so this one goes by
        // the stored text instead of the device and must still come out as Chinese.
        Assert.True(GameLanguageIP.isCN);
        Assert.False(GameLanguageIP.isEN);
    }

    [Fact]
    public void SetPlayerLanguageSavesAtOnceAndWinsOverTheDevice()
    {
        var folder = Directory.CreateTempSubdirectory("orvanta-prefs-");
        try
        {
            var context = new ShellTestContext();
            var path = Path.Combine(folder.FullName, "preferences.json");
            // A store on a real file in a temporary folder, so the test can look at what reached
            // the disk.
            context.Runtime.Preferences = new Orvanta.Engine.Preferences.PreferenceStore(path, context.Runtime.Log);
            context.Runtime.Device.LanguageOverride = Language.English;

            GameLanguageIP.SetPlayerLanguage("Russian");

            // The device says English, so Russian can only come from the stored choice.
            Assert.True(GameLanguageIP.isRU);
            Assert.False(GameLanguageIP.isAR);
            // No save is requested in between, so SetPlayerLanguage itself must have written the
            // file.
            Assert.Contains("Russian", File.ReadAllText(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
