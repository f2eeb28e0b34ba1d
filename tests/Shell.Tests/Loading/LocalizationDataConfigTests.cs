using System.Globalization;
using Orvanta.Engine.Device;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Text;

namespace Orvanta.Shell.Tests.Loading;

public sealed class LocalizationDataConfigTests
{
    /// <summary>
    /// The column order fixes the numbers that Row writes: English is 1, Arabic 10 and Vietnamese
    /// 12, so "t5" can only be the Japanese text.
    /// </summary>
    private const string Header = "Key\tEnglish\tChineseSimplified\tChineseTraditional\tKorean\tJapanese\tGerman\tFrench\tPortuguese\tSpanish\tArabic\tRussian\tVietnamese";

    /// <summary>A row whose twelve texts are the prefix followed by the column number.</summary>
    private static string Row(string key, string prefix = "t") =>
        key + "\t" + string.Join("\t", Enumerable.Range(1, 12).Select(i => prefix + i));

    /// <summary>
    /// The context is handed out so that a test can read its log or change the language after
    /// loading.
    /// </summary>
    private static LocalizationDataConfig Load(string resource, out ShellTestContext context, Language device = Language.English)
    {
        context = new ShellTestContext(resource);
        context.Runtime.Device.LanguageOverride = device;
        var table = context.Runtime.Scene.CreateObject("Entry").AddComponent<LocalizationDataConfig>();
        table.InitLocalizationData();
        return table;
    }

    [Fact]
    public void HeaderOnlyGivesAnEmptyTableThatAnswersWithKeys()
    {
        var table = Load(Header + "\n", out _);

        Assert.Empty(table.LocalizationDatas);
        Assert.Equal("CONFIRM", table.GetLanguage("CONFIRM"));
    }

    [Fact]
    public void ABlankLineEndsTheTable()
    {
        // The third line holds only spaces and a tab. It ends the table just as an empty line
        // would, so B is never read and comes back as its own key.
        var table = Load(string.Join("\n", Header, Row("A"), "  \t ", Row("B")), out _);

        Assert.Equal("t1", table.GetLanguage("A"));
        Assert.Equal("B", table.GetLanguage("B"));
    }

    [Fact]
    public void CarriageReturnLineEndsLoadLikeLineFeeds()
    {
        var table = Load(string.Join("\r\n", Header, Row("A"), Row("B")) + "\r\n", out _);

        Assert.Equal("t1", table.GetLanguage("A"));
        Assert.Equal("t1", table.GetLanguage("B"));
        // The last column is the one a leftover carriage return would stick to, hence the check on
        // Vietnamese.
        Assert.Equal("t12", table.LocalizationDatas["B"].Vietnamese);
    }

    [Fact]
    public void ADuplicateKeyIsLoggedOnceAndTheFirstRowWins()
    {
        // A duplicate is skipped without ending the load: B, which follows it, is still found.
        var table = Load(string.Join("\n", Header, Row("A", "first"), Row("A", "second"), Row("B")), out var context);

        Assert.Equal("first1", table.GetLanguage("A"));
        Assert.Equal("t1", table.GetLanguage("B"));
        Assert.Equal(new[] { "LocalizationData相同的数据 key = A" }, context.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AShortRowEndsLoadingWithAnErrorAndKeepsTheRowsBefore()
    {
        // The row has 3 cells where 13 are needed. Unlike a duplicate, it stops the load, so C is
        // lost as well.
        var table = Load(string.Join("\n", Header, Row("A"), "Short\tonly\tthree", Row("C")), out var context);

        Assert.Equal("t1", table.GetLanguage("A"));
        Assert.Equal("Short", table.GetLanguage("Short"));
        Assert.Equal("C", table.GetLanguage("C"));
        var error = Assert.Single(context.Log.Messages(LogLevel.Error));
        // Lines are counted from 1 with the header included: header 1, A 2, Short 3.
        Assert.Contains("line 3", error);
        Assert.Contains("\"Short\"", error);
    }

    [Fact]
    public void UnderscoresBecomeSpacesAndBackslashNBreaksTheLineButKeysStayVerbatim()
    {
        // The doubled backslash puts a backslash and the letter n into the file text, not a real
        // line break. One text and eleven "x" cells fill the twelve languages.
        var row = "Two_Words\tHello_world\\nagain" + string.Concat(Enumerable.Repeat("\tx", 11));
        var table = Load(Header + "\n" + row + "\n", out _);

        Assert.Equal("Hello world\nagain", table.GetLanguage("Two_Words"));
        // The stored key still has its underscore, so this lookup misses and returns its argument.
        Assert.Equal("Two Words", table.GetLanguage("Two Words"));
    }

    [Fact]
    public void ASpaceInsteadOfAnUnderscoreShiftsTheLaterColumns()
    {
        // Rows are split at spaces as well as tabs, so this one has 14 cells: K, Hello, world, t2
        // to t12. Each text after Hello moves one column on, Vietnamese gets t11, and the surplus
        // t12 is dropped without an error.
        var row = "K\tHello world" + string.Concat(Enumerable.Range(2, 11).Select(i => "\tt" + i));
        var table = Load(Header + "\n" + row + "\n", out var context);

        Assert.Equal("Hello", table.LocalizationDatas["K"].English);
        Assert.Equal("world", table.LocalizationDatas["K"].ChineseSimplified);
        Assert.Equal("t11", table.LocalizationDatas["K"].Vietnamese);
        Assert.Empty(context.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        var table = Load(Header + "\n" + Row("CONFIRM") + "\n", out _);

        // The lower-case key finds no row and comes back unchanged.
        Assert.Equal("confirm", table.GetLanguage("confirm"));
        Assert.Equal("t1", table.GetLanguage("CONFIRM"));
    }

    /// <summary>
    /// Chinese shares the simplified column; Italian has no column and Unknown names no language,
    /// so both fall back to English. Arabic has its own test because its text is changed on lookup.
    /// </summary>
    [Theory]
    [InlineData(Language.English, "t1")]
    [InlineData(Language.ChineseSimplified, "t2")]
    [InlineData(Language.Chinese, "t2")]
    [InlineData(Language.ChineseTraditional, "t3")]
    [InlineData(Language.Korean, "t4")]
    [InlineData(Language.Japanese, "t5")]
    [InlineData(Language.German, "t6")]
    [InlineData(Language.French, "t7")]
    [InlineData(Language.Portuguese, "t8")]
    [InlineData(Language.Spanish, "t9")]
    [InlineData(Language.Russian, "t11")]
    [InlineData(Language.Vietnamese, "t12")]
    [InlineData(Language.Italian, "t1")]
    [InlineData(Language.Unknown, "t1")]
    public void LookupTakesThePlayersColumnWithEnglishAsFallback(Language device, string expected)
    {
        var table = Load(Header + "\n" + Row("K") + "\n", out _, device);

        Assert.Equal(expected, table.GetLanguage("K"));
    }

    [Fact]
    public void ArabicIsShapedAtEveryLookupAndTheStoredTextStaysLogical()
    {
        // Nine numbered texts come first, so the Arabic word lands in column 10.
        var row = "K" + string.Concat(Enumerable.Range(1, 9).Select(i => "\tt" + i)) + "\tتحميل\tt11\tt12";
        var table = Load(Header + "\n" + row + "\n", out _, Language.Arabic);

        // Shaping is applied to the result of the lookup only. Storing shaped text would make the
        // next lookup shape it again.
        Assert.Equal(ArabicShaper.Shape("تحميل"), table.GetLanguage("K"));
        Assert.NotEqual("تحميل", table.GetLanguage("K"));
        Assert.Equal("تحميل", table.LocalizationDatas["K"].Arabic);
    }

    [Fact]
    public void AStoredPlayerLanguageWinsOverTheDeviceAtTheNextLookup()
    {
        var table = Load(Header + "\n" + Row("K") + "\n", out var context, Language.English);
        Assert.Equal("t1", table.GetLanguage("K"));

        GameLanguageIP.SetPlayerLanguage(context.Runtime, "ChineseSimplified");

        Assert.Equal("t2", table.GetLanguage("K"));
        Assert.Equal("ChineseSimplified", context.Runtime.Preferences.GetString("K_P_YY"));
    }

    [Fact]
    public void AMissingResourceLeavesTheTableEmptyAndSaysSo()
    {
        var context = new ShellTestContext();
        // The resource is removed before loading, which must then end with one error and an empty
        // table, not an exception.
        context.Runtime.Resources.Remove(LocalizationDataConfig.ResourcePath);
        var table = context.Runtime.Scene.CreateObject("Entry").AddComponent<LocalizationDataConfig>();

        table.InitLocalizationData();

        Assert.Empty(table.LocalizationDatas);
        Assert.Equal("WaitStartGame", table.GetLanguage("WaitStartGame"));
        Assert.Contains("missing", Assert.Single(context.Log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void TheShippedTableHasEveryKeyTheShellShowsInEveryLanguage()
    {
        string[] keys =
        [
            "CheckGameVersion", "HaveNewAppVersion", "GoUpdate", "CheckGameVersionFailed", "CONFIRM", "InitPackage", "InitPackageFailed",
            "UpdatePackageVersion", "UpdatePackageVersionFailed", "UpdatePackageManifest", "UpdatePackageManifestFailed", "DownloadTips",
            "Downloading", "DownloadFailed", "WaitStartGame", "GameCodeMissing", "GameCodeRefused", "GameStartFailed",
            .. UpdateFailureCause.Keys,
        ];
        var table = Load(LoadingTextsFile.Read(), out var context);

        Assert.Empty(context.Log.Messages(LogLevel.Error));
        foreach (var key in keys)
        {
            Assert.True(table.LocalizationDatas.ContainsKey(key), key);
        }
        foreach (var language in new[] { Language.English, Language.Japanese, Language.Arabic, Language.ChineseSimplified, Language.Vietnamese })
        {
            context.Runtime.Device.LanguageOverride = language;
            context.Runtime.Preferences.DeleteKey("K_P_YY");
            var tips = string.Format(CultureInfo.InvariantCulture, table.GetLanguage("DownloadTips"), 3, "[5.20MB]");
            Assert.Contains("3", tips);
            Assert.Contains("5.20MB", tips);
        }
    }
}
