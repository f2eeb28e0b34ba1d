/*
 * Runs the update from the version gate to the game start against local servers and a cache on
 * disk. The stages run in a fixed order: gate, package initialisation, version, manifest,
 * download, clean-up and start. Tests steer them by changing what the servers answer, or by
 * damaging files, before Start or while a dialog waits, and then read dialogs, tips, log lines and
 * request counts. Restart begins a new run on the same cache, so a release installed by one run
 * can be updated, repaired or fallen back on in the next; settings and callbacks for that run are
 * set after it.
 */
using Orvanta.Tests.Shared;
using Orvanta.Engine.Device;
using Orvanta.Engine.Logging;
using Orvanta.Packages;
using Orvanta.Shell.Tests.Context;
using Orvanta.Shell.Tests.Support;

namespace Orvanta.Shell.Tests.Update;

public sealed class UpdateSequenceTests
{
    private static string T(string key) => UpdateTestBed.Text(key);

    /// <summary>
    /// The texts are compared character by character, not as numbers. 1.0.10 gives no prompt
    /// against 1.0.9, because 1 sorts before 9 at the fifth character. A trailing line break makes
    /// the gate text longer and so greater, which does prompt. Equal versions prompt only when the
    /// host forces it.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", false, false)]
    [InlineData("1.0.10", false, false)]
    [InlineData("", false, false)]
    [InlineData("1.0.9\n", false, true)]
    [InlineData("1.0.9", true, true)]
    public void TheVersionGateComparesTheGateTextOrdinallyWithTheInstalledVersion(string remote, bool forced, bool prompt)
    {
        using var bed = new UpdateTestBed();
        bed.Context.Host.VersionName = "1.0.9";
        bed.Context.Host.ForceNewPackage = forced;
        bed.GateText = remote;
        bed.Publish("1");

        bed.Start();

        if (prompt)
        {
            var dialog = bed.WaitForDialog("HaveNewAppVersion");
            Assert.Equal(T("GoUpdate"), dialog.Button);
            dialog.Click();
            // The dialog stays open after a click, so a player who comes back from the store can
            // press again, and each click calls the host once more.
            dialog.Click();
            bed.PumpFor(1);
            Assert.Equal(2, bed.Context.Host.NewPackageCalls);
            Assert.False(dialog.Closed);
            // The package is created only after the gate is passed, so null shows that the update
            // did not go on behind the dialog.
            Assert.Null(StartLoadAssetResource._package);
            Assert.True(bed.Sequence.fakeSliderPause);
        }
        else
        {
            bed.WaitForStart();
            Assert.Empty(bed.Dialogs);
        }
    }

    [Fact]
    public void AFullUpdateDownloadsWithRealProgressThenStartsTheGameAndASecondStartDownloadsNothing()
    {
        using var bed = new UpdateTestBed();
        // The texts come as a bundle of their own beside the game code, which makes two files to
        // download.
        var published = bed.Publish("1", null, ("texts", "hello"));

        bed.Start();
        bed.WaitForStart();

        Assert.Empty(bed.Dialogs);
        AssertWaitStartGameWasTheLastTipBeforeTheStart(bed);
        Assert.True(bed.Logged("totalDownloadCount === 2"));
        Assert.Contains(bed.Tips, t => t.StartsWith(T("Downloading") + "[", StringComparison.Ordinal) && t.Contains("/2] : [", StringComparison.Ordinal));
        Assert.True(bed.Logged("更新情况 isSucceed === True"));
        Assert.Equal("1", StartLoadAssetResource.PackageVersion);
        var (type, _, package) = bed.Starts.Single();
        Assert.Equal("GameInitialize", type!.FullName);
        Assert.Same(StartLoadAssetResource._package, package);
        Assert.Same(AssetPackages.DefaultPackage, package);
        foreach (var bundle in published.BundleFileNames)
        {
            Assert.Equal(1, bed.Content.CountOf(bundle));
        }
        // After the download the fake progress starts again from 0 with the waiting text.
        var restart = bed.Progress.FindLastIndex(p => p == 0f);
        // The bar is 0 at the very beginning as well, so only a later 0 proves that the fake
        // progress began again after the download.
        Assert.True(restart > 0);
        // The waiting text appears only when the dots wrap, so a few ticks have to pass first.
        bed.PumpFor(2.5);
        Assert.Contains(bed.Tips.Skip(restart), t => t.StartsWith(T("WaitStartGame"), StringComparison.Ordinal));

        bed.Restart();
        bed.Start();
        WaitForTheStartAfter("totalDownloadCount === 0", bed);

        foreach (var bundle in published.BundleFileNames)
        {
            // The server counts requests over both runs, so a count that is still 1 means the
            // second start fetched nothing.
            Assert.Equal(1, bed.Content.CountOf(bundle));
        }
        Assert.DoesNotContain(bed.Tips, t => t.StartsWith(T("Downloading"), StringComparison.Ordinal));
    }

    [Fact]
    public void OnMobileDataTheSizePromptHoldsTheDownloadUntilConfirmed()
    {
        using var bed = new UpdateTestBed();
        // The kind of network decides whether the size prompt appears, so it is set before the
        // start.
        bed.Context.Runtime.Device.ReachabilityOverride = NetworkReachability.CarrierData;
        var published = bed.Publish("1");
        var bytes = published.Manifest.Bundles.Sum(b => b.Size);

        bed.Start();
        // The prompt is a filled-in text and not a plain key, so the expected string is built from
        // the same template, with one file and the summed bundle sizes.
        var prompt = bed.WaitForDialog(string.Format(System.Globalization.CultureInfo.InvariantCulture, T("DownloadTips"), 1, StartLoadAssetResource.SizeText(bytes)));
        bed.PumpFor(1);

        // After a second with the prompt open the bundle has not been requested: the download
        // waits for the click and does not begin in the background.
        Assert.Equal(0, bed.Content.CountOf(published.BundleFileNames[0]));
        Assert.Equal(T("CONFIRM"), prompt.Button);
        prompt.Click();
        bed.WaitForStart();
        Assert.True(prompt.Closed);
    }

    [Fact]
    public void EachFailedStageShowsItsDialogAndItsButtonRunsTheStageAgain()
    {
        using var bed = new UpdateTestBed();
        var published = bed.Publish("1");
        // The faults are chained: while one dialog waits, its cause is mended and the next stage
        // is broken, and only then is the button clicked. One run thus passes through four
        // failures in stage order.
        bed.GateStatus = 404;

        bed.Start();
        var gate = bed.WaitForDialog("CheckGameVersionFailed");
        Assert.True(bed.Sequence.fakeSliderPause);
        Assert.Single(bed.Context.Log.Messages(LogLevel.Error), m => m.StartsWith("CheckGameVersionFailed===HTTP/1.1 404", StringComparison.Ordinal));
        bed.GateStatus = 200;
        bed.Content.Down = true;
        gate.Click();
        Assert.True(gate.Closed);
        // The click closes the dialog and also sets the fake progress going again.
        Assert.False(bed.Sequence.fakeSliderPause);

        var version = bed.WaitForDialog("UpdatePackageVersionFailed");
        Assert.Contains(bed.Context.Log.Messages(LogLevel.Error), m => m.StartsWith("UpdatePackageVersionFailed===", StringComparison.Ordinal));
        bed.Content.Down = false;
        // The version file is served again and only the manifest fails, so the retry gets exactly
        // one stage further.
        bed.Content.FailingFile = published.ManifestFileName;
        version.Click();

        var manifest = bed.WaitForDialog("UpdatePackageManifestFailed");
        Assert.Contains(bed.Context.Log.Messages(LogLevel.Error), m => m.StartsWith("UpdatePackageManifestFailed===", StringComparison.Ordinal));
        bed.Content.FailingFile = published.BundleFileNames[0];
        manifest.Click();

        var download = bed.WaitForDialog("DownloadFailed");
        Assert.Contains(bed.Context.Log.Messages(LogLevel.Error), m => m.StartsWith("DownloadUpdateFileFailed===", StringComparison.Ordinal));
        bed.Content.FailingFile = null;
        download.Click();

        bed.WaitForStart();
        Assert.All(new[] { gate, version, manifest, download }, d => Assert.Equal(T("CONFIRM"), d.Button));
    }

    [Fact]
    public void AFailedInitialisationRetriesOnTheSamePackage()
    {
        using var bed = new UpdateTestBed();
        bed.Publish("1");
        // The key is saved first, because the next line removes it from the settings and the retry
        // needs it back.
        var key = bed.Context.Shell.Settings.ManifestPublicKey;
        bed.UseSettings(settings => settings with { ManifestPublicKey = null });

        bed.Start();
        var dialog = bed.WaitForDialog("InitPackageFailed");
        Assert.Single(bed.Context.Log.Messages(LogLevel.Error), m => m.StartsWith("InitPackageFailed===", StringComparison.Ordinal) && m.Contains("no manifest public key", StringComparison.Ordinal));
        Assert.Equal(T("UpdateCauseSetup"), bed.Tips[^1]);
        var package = StartLoadAssetResource._package;
        // The retry reads the shared options again, so putting the key back here is enough to mend
        // the fault.
        AssetPackages.Options.ManifestPublicKey = key;
        dialog.Click();
        bed.WaitForStart();

        // The retry has to initialise the package that already exists and not create a second one.
        Assert.Same(package, StartLoadAssetResource._package);
    }

    [Fact]
    public void WithCompleteLocalFilesAFailedVersionRequestStartsTheCachedVersion()
    {
        using var bed = new UpdateTestBed();
        bed.Publish("1");
        bed.Start();
        bed.WaitForStart();
        bed.Publish("2");
        bed.Restart();
        // Version 1 is complete on disk and version 2 exists, but the content server answers
        // nothing, so the sequence can only fall back on what is installed.
        bed.Content.Down = true;

        bed.Start();
        WaitForTheStartAfter("弱联网环境进入游戏", bed);

        Assert.Empty(bed.Dialogs);
        // This field holds the version the server named in this run, and none arrived. The version
        // being played is read from the package itself.
        Assert.Null(StartLoadAssetResource.PackageVersion);
        Assert.Equal("1", StartLoadAssetResource._package!.PackageVersion);
    }

    /// <summary>A server frozen on an old answer: with the setting, an expired statement is refused and the complete installed version is played.</summary>
    [Fact]
    public void WithFreshnessRequiredAnExpiredStatementKeepsTheInstalledVersionAndTheGameStarts()
    {
        using var bed = new UpdateTestBed();
        var first = bed.Publish("1");
        var now = bed.Context.Runtime.WallClock.GetUtcNow();
        // Issued an hour ago and valid for seven days, so the first start accepts the statement
        // and installs version 1.
        bed.State(first, now.AddHours(-1), TimeSpan.FromDays(7));
        bed.UseSettings(s => s with { RequireFreshness = true });
        bed.Start();
        bed.WaitForStart();
        // Version 2 has different texts, so taking it by mistake would show. The old statement,
        // put back below, was issued 30 days ago for 7 days and so ran out 23 days ago.
        var second = bed.Publish("2", null, ("texts", "two"));
        // The statement the server still serves is the old one, and long expired.
        bed.State(first, now.AddDays(-30), TimeSpan.FromDays(7));

        bed.Restart();
        // The setting is given again to the restarted run, before its start.
        bed.UseSettings(s => s with { RequireFreshness = true });
        bed.Start();
        WaitForTheStartAfter("弱联网环境进入游戏", bed);

        Assert.Equal("1", StartLoadAssetResource._package!.PackageVersion);
        Assert.Contains(bed.Context.Log.Messages(Orvanta.Engine.Logging.LogLevel.Error), m => m.Contains("expired at", StringComparison.Ordinal));
        // The refusal comes before the manifest stage, so the manifest of version 2 is not even
        // requested.
        Assert.Equal(0, bed.Content.CountOf(second.ManifestFileName));
    }

    /// <summary>
    /// Three ways for a newer manifest to fail the trust check: a key the shell does not know,
    /// content changed after signing, and a key that the installed release has replaced.
    /// </summary>
    public enum Untrusted
    {
        SignedWithAnotherKey,
        AlteredAfterSigning,
        SignedWithTheRetiredKey,
    }

    /// <summary>
    /// Only the server (or whoever sits in front of it) can mend a newer manifest the shell does not
    /// trust, so the installed, verified version is played, as for a refused freshness statement: the
    /// refusal is logged with the key it names, the status line says why, and no dialog stops the player.
    /// </summary>
    [Theory]
    [InlineData(Untrusted.SignedWithAnotherKey, "another key")]
    [InlineData(Untrusted.AlteredAfterSigning, "altered after it was signed")]
    [InlineData(Untrusted.SignedWithTheRetiredKey, "retiring key")]
    public void AnUntrustedNewerManifestLeavesThePlayerOnTheInstalledVersion(Untrusted untrusted, string logged)
    {
        using var bed = new UpdateTestBed();
        var next = Orvanta.Packages.Formats.ManifestKeyPair.Generate();
        var announce = untrusted == Untrusted.SignedWithTheRetiredKey;
        bed.Publish("1", w =>
        {
            w.AddText("texts", "Assets/Texts/texts.txt", "one");
            // Only the retired-key case announces a new key in version 1. Installing that release
            // moves trust to the new key, so version 2, signed with the built-in key, is refused.
            w.AnnouncedKeys = announce ? new Orvanta.Packages.Formats.ManifestKeySet([next.PublicKeyBase64], 1) : null;
        });
        bed.Start();
        bed.WaitForStart();
        var second = bed.Publish("2", null, ("texts", "two"));
        var other = Orvanta.Packages.Formats.ManifestKeyPair.Generate();
        // The switch does the damage and also gives the text the error must name. The retired-key
        // case changes nothing in the files, because Publish has already signed version 2 with the
        // built-in key.
        var named = untrusted switch
        {
            Untrusted.SignedWithAnotherKey => Resigned(bed, second, other),
            Untrusted.AlteredAfterSigning => Altered(bed, second),
            // Signed with the key the installed release retired, at the release that announced the new one.
            _ => bed.Context.Shell.Settings.ManifestPublicKey is { } baked ? Orvanta.Packages.Formats.ManifestKeys.KeyIdOf(baked) : "",
        };

        bed.Restart();
        bed.Start();
        bed.WaitForStart();

        Assert.Empty(bed.Dialogs);
        Assert.Equal("1", StartLoadAssetResource._package!.PackageVersion);
        Assert.Contains(T(StartLoadAssetResource.UntrustedUpdateKey), bed.TipsBeforeStart);
        var error = Assert.Single(bed.Context.Log.Messages(Orvanta.Engine.Logging.LogLevel.Error), m => m.StartsWith("UpdatePackageManifestFailed===", StringComparison.Ordinal));
        Assert.Contains(logged, error);
        Assert.Contains(named, error);
        // The refused manifest must not lead to any download of the content it lists.
        Assert.Equal(0, bed.Content.CountOf(second.Manifest.Bundles.Single(b => b.Name == "texts").FileName));
    }

    /// <summary>The first start has no installed version to fall back on: the untrusted manifest keeps its dialog, which retries.</summary>
    [Fact]
    public void AnUntrustedManifestOnTheFirstStartKeepsItsRetryDialog()
    {
        using var bed = new UpdateTestBed();
        var first = bed.Publish("1");
        // The manifest is damaged before the first start, so the cache holds no version that could
        // be played instead.
        Resigned(bed, first, Orvanta.Packages.Formats.ManifestKeyPair.Generate());

        bed.Start();
        var dialog = bed.WaitForDialog("UpdatePackageManifestFailed");

        Assert.Empty(bed.Starts);
        // Publishing the same version again replaces the refused manifest with one signed by the
        // usual key, so the retry succeeds.
        bed.Publish("1");
        dialog.Click();
        bed.WaitForStart();
    }

    private static string Resigned(UpdateTestBed bed, Orvanta.Packages.Formats.PackageWriteResult published, Orvanta.Packages.Formats.ManifestKeyPair keys)
    {
        bed.Resign(published, m => m, keys);
        return keys.KeyId;
    }

    private static string Altered(UpdateTestBed bed, Orvanta.Packages.Formats.PackageWriteResult published)
    {
        var path = Path.Combine(bed.ContentFolder, published.ManifestFileName);
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit always changes the byte and keeps the file's length, so only the
        // signature check can notice it.
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        return published.ManifestFileName;
    }

    /// <summary>A flipped byte in a bundle the game does not load at start no longer survives restarts: the check after the start finds it, and the next start fetches the file.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADamagedCachedBundleIsFoundAfterTheStartOrBeforeTheUpdateAndFetchedAgain(bool verifyFirst)
    {
        using var bed = new UpdateTestBed();
        var published = bed.Publish("1", null, ("texts", "one"));
        bed.Start();
        bed.WaitForStart();
        // The cached files are checked after the game has started, so WaitForStart alone would be
        // too early to read the result.
        bed.PumpUntil(() => bed.Sequence.LastCachedFilesCheck is not null, "the check of the cached files");
        Assert.True(bed.Sequence.LastCachedFilesCheck!.AllGood, bed.Sequence.LastCachedFilesCheck.ToString());
        var texts = published.Manifest.Bundles.Single(b => b.Name == "texts").FileName;
        var cached = Path.Combine(bed.Root, "data", "Packages", "DefaultPackage", "bundles", texts);
        var bytes = File.ReadAllBytes(cached);
        // The length stays the same, so a check of the file size would miss the damage; the
        // content itself has to be read.
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(cached, bytes);

        bed.Restart();
        // The flag belongs to the sequence of the new run, so it is set after Restart and before
        // Start.
        bed.Sequence.VerifyCachedFiles = verifyFirst;
        bed.Start();
        bed.WaitForStart();
        bed.PumpUntil(() => bed.Sequence.LastCachedFilesCheck is not null, "the check of the cached files");

        Assert.Equal([texts], bed.Sequence.LastCachedFilesCheck!.Damaged);
        if (verifyFirst)
        {
            // Checked before the update, so the same start downloaded it again.
            Assert.True(bed.Logged("totalDownloadCount === 1"));
            // One download from the first run and one from this one.
            Assert.Equal(2, bed.Content.CountOf(texts));
            return;
        }
        // The check after the start deletes the damaged file. The next start then finds it absent
        // and downloads that one bundle.
        Assert.False(File.Exists(cached));
        bed.Restart();
        bed.Start();
        bed.WaitForStart();
        Assert.True(bed.Logged("totalDownloadCount === 1"));
        Assert.Equal(2, bed.Content.CountOf(texts));
    }

    /// <summary>A kill between an update's download and its clean-up leaves the old version's bundles; the next start, with nothing to download, takes them away.</summary>
    [Fact]
    public void AStartWithNothingToDownloadCleansUpWhatAKilledUpdateLeft()
    {
        using var bed = new UpdateTestBed();
        var first = bed.Publish("1", null, ("texts", "one"));
        bed.Start();
        bed.WaitForStart();
        var bundles = Path.Combine(bed.Root, "data", "Packages", "DefaultPackage", "bundles");
        var old = first.Manifest.Bundles.Single(b => b.Name == "texts").FileName;
        // The old bundle is kept in memory, because the update to version 2 is about to delete it
        // from the cache.
        var oldBytes = File.ReadAllBytes(Path.Combine(bundles, old));
        var second = bed.Publish("2", null, ("texts", "two"));
        bed.Restart();
        bed.Start();
        bed.WaitForStart();
        // An ordinary update cleans up after itself; this confirms it before the file is put back
        // by hand.
        Assert.False(File.Exists(Path.Combine(bundles, old)));
        // As a kill just before the clean-up would have left it.
        File.WriteAllBytes(Path.Combine(bundles, old), oldBytes);

        bed.Restart();
        bed.Start();
        // Nothing to download is the point of this case: the clean-up must not depend on a
        // download having taken place.
        WaitForTheStartAfter("totalDownloadCount === 0", bed);

        Assert.False(File.Exists(Path.Combine(bundles, old)), "the old version's bundle is still in the cache");
        // The clean-up may take only what the current manifest no longer lists, so the bundles of
        // version 2 have to survive.
        Assert.All(second.BundleFileNames, name => Assert.True(File.Exists(Path.Combine(bundles, name)), name));
    }

    /// <summary>
    /// Pumps until the sequence logs <paramref name="decided"/>, the frame in which it decides to
    /// start the game: the waiting text must be up then, before the game replaces it with its
    /// own, whatever the dots were doing and however many frames the real work took.
    /// </summary>
    private static void WaitForTheStartAfter(string decided, UpdateTestBed bed)
    {
        bed.PumpUntil(() => bed.Logged(decided), decided);
        Assert.StartsWith(T("WaitStartGame"), bed.Tips[^1], StringComparison.Ordinal);
        // The log line marks the decision and not the start, so the game must not have been called
        // yet.
        Assert.Empty(bed.Starts);
        bed.WaitForStart();
        AssertWaitStartGameWasTheLastTipBeforeTheStart(bed);
    }

    private static void AssertWaitStartGameWasTheLastTipBeforeTheStart(UpdateTestBed bed)
    {
        Assert.NotEmpty(bed.TipsBeforeStart);
        // The tips recorded before the start are used, because the game may put up its own text as
        // soon as it runs.
        Assert.StartsWith(T("WaitStartGame"), bed.TipsBeforeStart[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void ALongStageLetsTheFakeProgressPassOne()
    {
        using var bed = new UpdateTestBed();
        // The gate's answer is a task that the test completes itself, so the version check lasts
        // as long as the test wants.
        var answer = new TaskCompletionSource<(int, string)>();
        bed.Gate.Dispose();
        using var slowGate = LoopbackHttpServer.Answering(_ => answer.Task);
        // The address is class-wide state and is read when the check begins, so it is redirected
        // before Start.
        GameLanguageIP._urlGateHead = slowGate.Url;

        bed.Start();
        // 45 seconds of engine time in steps of 0.1 give the fake progress more than the hundred
        // ticks of 0.01 it needs to pass 1. The bar is not capped while a stage goes on.
        bed.Context.Run(45, 0.1);

        Assert.True(bed.Progress.Max() > 1f);
        Assert.Contains(bed.Tips, t => t == T("CheckGameVersion") + "...");
        // The answer is given at the end so that the waiting request can finish before the server
        // is disposed.
        answer.SetResult((200, "1.0.0"));
    }

    [Fact]
    public void WithoutADialogSubscriberAFailureStopsTheUpdateQuietly()
    {
        // The scene is built by hand here, because the test bed listens for dialogs and this test
        // needs nobody to do so.
        var context = new ShellTestContext();
        using var down = new RefusingPort();
        GameLanguageIP._urlGateHead = down.Url;
        var boot = context.Runtime.Scene.CreateObject("Boot");
        boot.AddComponent<LocalizationDataConfig>().InitLocalizationData();
        var sequence = boot.AddComponent<StartLoadAssetResource>();

        sequence.IniteLoadAsset(AssetPackageConfig.GetDefaultPackageConfig(HuanJing.DEBUG, PlayMode.Host, "DefaultPackage", "1.0.0"));
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The refused connection is real network work that takes wall time, so the loop steps the
        // engine until the failure pauses the bar, for 20 seconds at most.
        while (!sequence.fakeSliderPause && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            context.Step(0.05);
        }

        Assert.True(sequence.fakeSliderPause);
        // Raising a dialog that nobody listens to must not throw; the pause above is the only
        // visible trace of the failure.
        Assert.Empty(context.Log.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// An empty package name and a play mode without parameters are mistakes in the set-up. A retry
    /// could not mend them, so they are only logged and no dialog is shown.
    /// </summary>
    [Theory]
    [InlineData("", PlayMode.Host, "面板未填写正确包名")]
    [InlineData("DefaultPackage", PlayMode.EditorSimulate, "no parameter set")]
    [InlineData("DefaultPackage", PlayMode.Custom, "no parameter set")]
    public void AnEmptyPackageNameOrAModeWithoutParametersEndsTheUpdateWithoutADialog(string name, PlayMode mode, string logged)
    {
        using var bed = new UpdateTestBed();
        bed.Config.PackageName = name;
        bed.Config.PlayMode = mode;

        bed.Start();
        bed.PumpUntil(() => bed.Context.Log.Entries.Any(e => e.Message.Contains(logged, StringComparison.Ordinal)), "the refusal");
        bed.PumpFor(1);

        Assert.Empty(bed.Dialogs);
        Assert.Empty(bed.Starts);
        // The tip of the version stage never appeared, so the update ended before it asked the
        // content server for a version.
        Assert.DoesNotContain(bed.Tips, t => t.StartsWith(T("UpdatePackageVersion"), StringComparison.Ordinal));
    }
}
