using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;
using Orvanta.Engine.Time;
using Orvanta.Host.Desktop;
using Orvanta.Shell.Settings;
using Orvanta.Shell.Tests.Context;
using Orvanta.Tests.Shared;

namespace Orvanta.Shell.Tests.Store;

/// <summary>The store redirects through their class-wide doors, each test on a run of its own; the recording Java classes are class-wide too.</summary>
public sealed class StoreRedirectTests : IDisposable
{
    private const string GooglePage = "https://play.google.com/store/apps/details?id=com.talvenor.app";
    private const string MarketLink = "market://details?id=com.talvenor.app";
    private const string AppLink = "itms-apps://itunes.apple.com/app/id1234567890";
    private const string ReviewLink = AppLink + "?mt=8&action=write-review";
    private const string ApplePage = "https://apps.apple.com/app/id1234567890";

    /// <summary>
    /// The full call order of a successful start, written as RecordingJava.Record formats it: the
    /// member, then the runtime type names of its arguments.
    /// </summary>
    private static readonly string[] IntentCalls =
    [
        "Intent.<init>()",
        "Intent.ACTION_VIEW()",
        "Intent.setAction(String)",
        "Uri.parse(String)",
        "Intent.setData(RecordingUri)",
        "Intent.setPackage(String)",
        "Intent.FLAG_ACTIVITY_NEW_TASK()",
        "Intent.addFlags(Int32)",
        "Player.currentActivity()",
        "Activity.startActivity(RecordingIntent)",
    ];

    private readonly MemoryLogSink _log = new();
    private readonly EngineRuntime _runtime;

    public StoreRedirectTests()
    {
        var log = new EngineLog();
        log.AddSink(_log);
        _runtime = new EngineRuntime(new ManualClock(), log);
        ShellContext.Install(_runtime, new ShellSettings { AppleAppId = "1234567890" });
        RecordingJava.Reset();
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The failures cover the start, middle and end of the sequence; wherever it breaks, the result
    /// must be the same fallback.
    /// </summary>
    public static TheoryData<string?, bool> GooglePlayCases => new()
    {
        // failing call (null: none), whether the store application took the intent
        { null, true },
        { "Intent.<init>", false },
        { "Uri.parse", false },
        { "Intent.setPackage", false },
        { "Activity.startActivity", false },
    };

    [Theory]
    [MemberData(nameof(GooglePlayCases))]
    public void GooglePlayIntentIsBuiltInOrderAndAFailureFallsBackToTheWebPage(string? failAt, bool storeTookIt)
    {
        var opener = UseRecordingJava();
        RecordingJava.FailAt = failAt;

        GooglePlayStoreUpdater.UpdateGameAndFailToWebInGooglePlayStore();

        // The failing call is itself recorded before it throws, so the expected list runs up to
        // and including it. For "Uri.parse" that is four entries: the constructor, ACTION_VIEW,
        // setAction and Uri.parse. The added bracket makes the whole member name match, not just
        // its beginning.
        var expectedCalls = failAt is null ? IntentCalls : IntentCalls.TakeWhile(c => !c.StartsWith(failAt + "(", StringComparison.Ordinal)).Append(IntentCalls.First(c => c.StartsWith(failAt + "(", StringComparison.Ordinal)));
        Assert.Equal(expectedCalls, RecordingJava.Calls);
        if (storeTookIt)
        {
            var intent = RecordingJava.Activity!.Started!;
            // The address is kept as a RecordingUri, which has no value equality, so its text is
            // compared instead.
            Assert.Equal(["android.intent.action.VIEW", MarketLink, "com.android.vending", 0x10000000], intent.Values.Select(v => v is RecordingUri u ? u.Text : v));
            Assert.Empty(opener.Asked);
            Assert.Empty(_log.Entries);
        }
        else
        {
            var error = Assert.Single(_log.Messages(LogLevel.Error));
            // The host's own message must follow the prefix directly, without the text of any
            // wrapping exception.
            Assert.Equal(GooglePlayStoreUpdater.FailureLogPrefix + $"android.content.ActivityNotFoundException: refused at {failAt}", error);
            Assert.Equal([GooglePage], opener.Asked);
        }
    }

    [Fact]
    public void GooglePlayWithoutACurrentActivityFallsBackToTheWebPage()
    {
        var opener = UseRecordingJava();
        // The player class is still registered, so the lookup succeeds and only the activity it
        // returns is missing.
        RecordingJava.Activity = null;

        GooglePlayStoreUpdater.UpdateGameAndFailToWebInGooglePlayStore();

        Assert.StartsWith(GooglePlayStoreUpdater.FailureLogPrefix, Assert.Single(_log.Messages(LogLevel.Error)));
        Assert.Equal([GooglePage], opener.Asked);
    }

    [Fact]
    public void GooglePlayWithoutTheIntentClassFallsBackToTheWebPage()
    {
        // UseRecordingJava is left out on purpose: with no class registered on the bridge, the
        // very first lookup fails.
        var opener = new RecordingUrlOpener();
        _runtime.UrlOpener = opener;

        GooglePlayStoreUpdater.UpdateGameAndFailToWebInGooglePlayStore();

        Assert.Equal(GooglePlayStoreUpdater.FailureLogPrefix + "Host class 'android.content.Intent' is not available.", Assert.Single(_log.Messages(LogLevel.Error)));
        Assert.Equal([GooglePage], opener.Asked);
    }

    [Fact]
    public void AFailingWebPageReachesTheGooglePlayCaller()
    {
        UseRecordingJava();
        RecordingJava.FailAt = "Activity.startActivity";
        // Replaces the opener that UseRecordingJava installed with one refusing https, so the
        // store and its fallback both fail. There is nothing left to try, and the second failure
        // reaches the caller.
        _runtime.UrlOpener = new RecordingUrlOpener("https");

        Assert.Throws<UrlOpenException>(GooglePlayStoreUpdater.UpdateGameAndFailToWebInGooglePlayStore);
    }

    [Fact]
    public void TheWebFallBackWithTheRealOpenerOnAMachineWithoutABrowserReachesTheCallerRatherThanFailingSilently()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var folder = new TempFolder();
        UseRecordingJava();
        RecordingJava.FailAt = "Activity.startActivity";
        _runtime.UrlOpener = new SystemUrlOpener(_runtime.Log, handlerProgram: BrowserlessOpener.Write(folder));

        var refused = Assert.Throws<UrlOpenException>(GooglePlayStoreUpdater.UpdateGameAndFailToWebInGooglePlayStore);

        Assert.Equal(GooglePage, refused.Url);
        Assert.Contains("exit code 3", refused.Message);
    }

    public static TheoryData<string, string[], string?> DesktopStoreCases => new()
    {
        // schemes with an application, what the opener is asked, the error logged (null: none)
        { "market", [MarketLink], null },
        { "https", [GooglePage], GooglePlayStoreUpdater.FailureLogPrefix + "No Activity found to handle Intent { act=android.intent.action.VIEW dat=" + MarketLink + " pkg=com.android.vending flg=0x10000000 } (no application on this computer takes 'market:' links)" },
    };

    [Theory]
    [MemberData(nameof(DesktopStoreCases))]
    public void DesktopHostStartsTheStoreOnlyWhereAnApplicationTakesMarketLinks(string handledScheme, string[] opened, string? error)
    {
        var handlers = new FixedSchemeHandlers(handledScheme);
        DesktopHost.Install(_runtime, new HostSettings(), "Test", handlers);
        var opener = new RecordingUrlOpener();
        // Assigned after Install, so that nothing Install sets up can take the recorder's place.
        _runtime.UrlOpener = opener;

        GooglePlayStoreUpdater.UpdateGameAndFailToWebInGooglePlayStore();

        Assert.Equal(opened, opener.Asked);
        // The handlers are asked once, about the store link; the web page goes to the opener
        // without such a check.
        Assert.Equal(["market"], handlers.Asked);
        Assert.Equal(error is null ? [] : [error], _log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A refused address still appears in the list, because the opener notes each request before
    /// refusing it.
    /// </summary>
    public static TheoryData<bool, string[], string?> AppStoreCases => new()
    {
        // review form, refused scheme, the addresses asked for in order
        { false, [AppLink], null },
        { false, [AppLink, ApplePage], "itms-apps" },
        { true, [ReviewLink], null },
        { true, [ReviewLink, ApplePage], "itms-apps" },
    };

    [Theory]
    [MemberData(nameof(AppStoreCases))]
    public void AppStoreOpensItsLinkAndOnRefusalTheWebPageThenPassesTheFailureOn(bool review, string[] asked, string? refused)
    {
        var opener = refused is null ? new RecordingUrlOpener() : new RecordingUrlOpener(refused);
        _runtime.UrlOpener = opener;
        Action call = review ? AppleStoreUpdater.WriteReviewAndFailToWebInAppStore : AppleStoreUpdater.UpdateGameAndFailToWebInAppStore;

        var failure = Record.Exception(call);

        Assert.Equal(asked, opener.Asked);
        if (refused is null)
        {
            Assert.Null(failure);
            Assert.Empty(_log.Entries);
        }
        else
        {
            // Unlike the Google Play path, the failure is thrown even though the web page was
            // opened, and the same message is logged behind the method's name.
            var thrown = Assert.IsType<UrlOpenException>(failure);
            var prefix = review ? "WriteReviewAndFailToWebInAppStore: " : "UpdateGameAndFailToWebInAppStore: ";
            Assert.Equal(prefix + thrown.Message, Assert.Single(_log.Messages(LogLevel.Error)));
        }
    }

    [Fact]
    public void WebPagesAndIdsComeFromTheSettings()
    {
        ShellContext.Install(_runtime, new ShellSettings
        {
            GooglePlayPackageId = "com.example.game",
            AppleAppId = "42",
            GooglePlayWebPage = "https://store.example.com/game",
            AppStoreWebPage = "https://apps.example.com/game",
        });

        Assert.Equal(("com.example.game", "market://details?id=com.example.game", "https://store.example.com/game"),
            (GooglePlayStoreUpdater.PackageName, GooglePlayStoreUpdater.MarketLink, GooglePlayStoreUpdater.url));
        Assert.Equal(("42", "itms-apps://itunes.apple.com/app/id42", "https://apps.example.com/game"),
            (AppleStoreUpdater.IOS_APP_ID, AppleStoreUpdater.AppLink, AppleStoreUpdater.url));
        ShellContext.Install(_runtime, new ShellSettings { AppleAppId = "42" });
        Assert.Equal(("https://play.google.com/store/apps/details?id=com.talvenor.app", "https://apps.apple.com/app/id42"),
            (GooglePlayStoreUpdater.url, AppleStoreUpdater.url));
    }

    /// <summary>
    /// Registers the fakes under the class names the updater looks up, so it must run before the
    /// updater is called. The opener it installs and returns refuses nothing.
    /// </summary>
    private RecordingUrlOpener UseRecordingJava()
    {
        _runtime.Bridge.Register(GooglePlayStoreUpdater.IntentClass, typeof(RecordingIntent));
        _runtime.Bridge.Register(GooglePlayStoreUpdater.UriClass, typeof(RecordingUri));
        _runtime.Bridge.Register(HostAppConstants.PlayerClassName, typeof(RecordingPlayer));
        var opener = new RecordingUrlOpener();
        _runtime.UrlOpener = opener;
        return opener;
    }
}
