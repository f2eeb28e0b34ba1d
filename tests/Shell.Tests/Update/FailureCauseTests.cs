/*
 * Checks what the player is told when an update stage fails: the stage's dialog, its error line
 * and the last status tip. The end-to-end tests build an UpdateTestBed, publish a release, break
 * one thing before Start and pump the bed until the expected dialog is up. The fault helpers at
 * the bottom do the breaking and return the strings the error line has to name, so one test body
 * serves all of the faults. The other tests call UpdateFailureCause directly, for the mapping from
 * a failure kind to its text key and for the size shown when the disk is full.
 */
using Orvanta.Engine.Logging;
using Orvanta.Packages;
using Orvanta.Packages.Formats;
using Orvanta.Shell.Tests.Support;

namespace Orvanta.Shell.Tests.Update;

/// <summary>
/// A failed stage keeps its own dialog and its log line, and the status line under the bar tells
/// the player why it failed, chosen from what went wrong: a refused signature or a damaged file is
/// never told as a network problem.
/// </summary>
public sealed class FailureCauseTests
{
    private static string T(string key) => UpdateTestBed.Text(key);

    public enum Fault
    {
        BundleAnswered404,
        BundleBodyTooShort,
        BundleListedWithAnotherHash,
        ManifestSignedWithAnotherKey,
        VersionConnectionClosed,
        VersionServerDown,
    }

    /// <summary>
    /// Each row gives the fault, the dialog of the stage it hits, that stage's log prefix and the
    /// cause text. Three rows share the DownloadFailed dialog yet differ in cause, so the cause has
    /// to come from the failure itself and not from the stage.
    /// </summary>
    [Theory]
    [InlineData(Fault.BundleAnswered404, "DownloadFailed", "DownloadUpdateFileFailed===", "UpdateCauseServer")]
    [InlineData(Fault.BundleBodyTooShort, "DownloadFailed", "DownloadUpdateFileFailed===", "UpdateCauseDamagedFile")]
    [InlineData(Fault.BundleListedWithAnotherHash, "DownloadFailed", "DownloadUpdateFileFailed===", "UpdateCauseDamagedFile")]
    [InlineData(Fault.ManifestSignedWithAnotherKey, "UpdatePackageManifestFailed", "UpdatePackageManifestFailed===", "UpdateCauseUntrusted")]
    [InlineData(Fault.VersionConnectionClosed, "UpdatePackageVersionFailed", "UpdatePackageVersionFailed===", "UpdateCauseNetwork")]
    [InlineData(Fault.VersionServerDown, "UpdatePackageVersionFailed", "UpdatePackageVersionFailed===", "UpdateCauseServer")]
    public void TheStatusLineSaysWhyTheStageFailedWhileItsDialogWaits(Fault fault, string dialogKey, string logPrefix, string causeKey)
    {
        using var bed = new UpdateTestBed();
        var published = bed.Publish("1", null, ("texts", "hello"));
        // The release also holds a bundle with the game code; the bundle faults hit only the texts
        // bundle, so the log has to name that one.
        var bundle = published.Manifest.Bundles.Single(b => b.Name == "texts");
        // What the log line must name besides its prefix: the file, and for a mismatch both values.
        string[] named = fault switch
        {
            Fault.BundleAnswered404 => Delete(bed, bundle),
            Fault.BundleBodyTooShort => Shorten(bed, bundle),
            Fault.BundleListedWithAnotherHash => ListAnotherHash(bed, published, bundle),
            Fault.ManifestSignedWithAnotherKey => SignWithAnotherKey(bed, published),
            Fault.VersionConnectionClosed => Cut(bed, published.VersionFileName),
            _ => Down(bed, published.VersionFileName),
        };

        bed.Start();
        var dialog = bed.WaitForDialog(dialogKey);
        // The cause must still be the last tip after another second with the dialog open, so
        // nothing may write over it while the player reads.
        bed.PumpFor(1);

        Assert.Equal(T("CONFIRM"), dialog.Button);
        Assert.Equal(T(causeKey), bed.Tips[^1]);
        // A download failure logs the file's own line and the stage's; each tells the whole story.
        var logged = bed.Context.Log.Messages(LogLevel.Error).Where(m => m.StartsWith(logPrefix, StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this line a missing log entry would go
        // unnoticed.
        Assert.NotEmpty(logged);
        // Each matching line must hold all the named values. A bundle listed at 1000 bytes and cut
        // short needs its file name, 1000 and 500 in the same line.
        Assert.All(logged, line => Assert.All(named, value => Assert.Contains(value, line)));
    }

    [Fact]
    public void TheRetryShowsTheStageTipAgainInsteadOfTheCause()
    {
        using var bed = new UpdateTestBed();
        var published = bed.Publish("1");
        SignWithAnotherKey(bed, published);
        bed.Start();
        var dialog = bed.WaitForDialog("UpdatePackageManifestFailed");
        bed.PumpFor(1);
        Assert.Equal(T("UpdateCauseUntrusted"), bed.Tips[^1]);

        // The mended manifest is held back, so the retry is seen at work.
        bed.Publish("1");
        // The hold is set before the click; otherwise the retry could pass the manifest stage
        // within the pumped second, and the last tip would belong to a later stage.
        bed.Content.HoldFilesEndingWith(".manifest");
        dialog.Click();
        bed.PumpFor(1);

        // Only the beginning is compared, because the fake progress puts up to three dots behind
        // the stage text.
        Assert.StartsWith(T("UpdatePackageManifest"), bed.Tips[^1], StringComparison.Ordinal);
        // The start waits for the held manifest, so the release has to come before WaitForStart.
        bed.Content.Release();
        bed.WaitForStart();
    }

    [Fact]
    public void AManifestOfAFormatThisApplicationIsTooOldForSendsThePlayerToTheStoreInsteadOfRetrying()
    {
        using var bed = new UpdateTestBed();
        var published = bed.Publish("1");
        var manifest = Path.Combine(bed.ContentFolder, published.ManifestFileName);
        var bytes = File.ReadAllBytes(manifest);
        // The binary form's file format, one above the newest this release reads (3, with chunk indexes).
        bytes[8] = 4;
        // The file is changed in place and not signed again, yet the expected cause is the format
        // and not a refused signature: an old application must be told to update even then.
        File.WriteAllBytes(manifest, bytes);

        bed.Start();
        var dialog = bed.WaitForDialog("UpdateCauseNeedsNewApp");
        bed.PumpFor(1);

        Assert.Equal(T("GoUpdate"), dialog.Button);
        Assert.Equal(T("UpdateCauseNeedsNewApp"), bed.Tips[^1]);
        // The fake progress stands still while the dialog waits for the player.
        Assert.True(bed.Sequence.fakeSliderPause);
    }

    /// <summary>
    /// Expected carries the bytes needed as text. 5452595 / 1048576 is 5.2, and a single byte must
    /// read 0.1 MB, since 0.0 MB would tell the player that nothing is missing.
    /// </summary>
    public static TheoryData<string, PackageFailure?, string> FilledTexts => new()
    {
        { "a full disk that knows the room needed", new PackageFailure(PackageFailureKind.DiskFull, "") { Expected = "5452595" }, "5.2 MB" },
        { "a full disk that knows little", new PackageFailure(PackageFailureKind.DiskFull, "") { Expected = "1" }, "0.1 MB" },
    };

    [Theory]
    [MemberData(nameof(FilledTexts))]
    public void AFullDiskSaysHowMuchRoomTheUpdateStillNeeds(string what, PackageFailure? failure, string size)
    {
        // The description only labels the case in the test output; the discard counts as its use.
        _ = what;
        using var bed = new UpdateTestBed();
        var text = UpdateFailureCause.TextFor(failure, T);

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, T("UpdateCauseDiskFullNeeds"), size), text);
        Assert.Contains(size, text);
        // Without Expected there is no size to fill in, so the text without a placeholder is
        // chosen.
        Assert.Equal(T("UpdateCauseDiskFull"), UpdateFailureCause.TextFor(new PackageFailure(PackageFailureKind.DiskFull, ""), T));
    }

    [Theory]
    [InlineData(404, "UpdateCauseServer")]
    [InlineData(0, "UpdateCauseNetwork")]
    public void AFailedVersionCheckSaysWhetherTheGateOrTheNetworkIsAtFault(int status, string causeKey)
    {
        using var bed = new UpdateTestBed();
        bed.Publish("1");
        // Status 0 stands for no answer at all: the gate server is disposed, so the request fails
        // without an HTTP status and the cause is the network. With 404 a server did answer, so
        // the cause is the server.
        if (status == 0)
        {
            bed.Gate.Dispose();
        }
        bed.GateStatus = status;

        bed.Start();
        bed.WaitForDialog("CheckGameVersionFailed");
        bed.PumpFor(1);

        Assert.Equal(T(causeKey), bed.Tips[^1]);
        // The same dialog appears for both causes, so its own text must not blame the network;
        // that is left to the status line.
        Assert.DoesNotContain("network", T("CheckGameVersionFailed"), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// An unreachable network and a timeout share the network text. HttpStatus does not, because an
    /// answer with a status proves that the connection worked.
    /// </summary>
    [Theory]
    [InlineData(PackageFailureKind.NetworkUnreachable, "UpdateCauseNetwork")]
    [InlineData(PackageFailureKind.TimedOut, "UpdateCauseNetwork")]
    [InlineData(PackageFailureKind.HttpStatus, "UpdateCauseServer")]
    [InlineData(PackageFailureKind.CrcMismatch, "UpdateCauseDamagedFile")]
    [InlineData(PackageFailureKind.SignatureRefused, "UpdateCauseUntrusted")]
    [InlineData(PackageFailureKind.OlderRelease, "UpdateCauseBadContent")]
    [InlineData(PackageFailureKind.FormatTooNew, "UpdateCauseNeedsNewApp")]
    [InlineData(PackageFailureKind.DiskFull, "UpdateCauseDiskFull")]
    [InlineData(PackageFailureKind.DiskError, "UpdateCauseStorage")]
    [InlineData(PackageFailureKind.CacheBusy, "UpdateCauseBusy")]
    [InlineData(PackageFailureKind.Misconfigured, "UpdateCauseSetup")]
    [InlineData(PackageFailureKind.Unexpected, "UpdateCauseUnknown")]
    public void OnlyAFailureOfTheNetworkAsksThePlayerToCheckTheNetwork(PackageFailureKind kind, string key)
    {
        Assert.Equal(key, UpdateFailureCause.KeyFor(new PackageFailure(kind, "")));
    }

    [Fact]
    public void EveryKindHasACauseTheShippedTableHolds()
    {
        var table = new ShellTestContext().Runtime.Scene.CreateObject("Texts").AddComponent<LocalizationDataConfig>();
        table.InitLocalizationData();

        // The loop runs over the enum itself, so a kind added later is checked without touching
        // this test, and the key passed as the assert message tells which text is absent.
        foreach (var kind in Enum.GetValues<PackageFailureKind>())
        {
            var key = UpdateFailureCause.KeyFor(new PackageFailure(kind, ""));
            Assert.Contains(key, UpdateFailureCause.Keys);
            Assert.True(table.LocalizationDatas.ContainsKey(key), key);
        }
        // A failure without details still needs a text, so null maps to the unknown cause.
        Assert.Equal("UpdateCauseUnknown", UpdateFailureCause.KeyFor(null));
    }

    /// <summary>
    /// The content server answers 404 for a file that is gone from its folder; the manifest still
    /// lists the bundle, so the download stage is the one that fails.
    /// </summary>
    private static string[] Delete(UpdateTestBed bed, ManifestBundle bundle)
    {
        File.Delete(Path.Combine(bed.ContentFolder, bundle.FileName));
        return [bundle.FileName, "404"];
    }

    /// <summary>
    /// The served body is half the listed size, and the log must give both numbers. The division is
    /// on whole numbers: 1001 bytes listed means 500 received.
    /// </summary>
    private static string[] Shorten(UpdateTestBed bed, ManifestBundle bundle)
    {
        bed.Content.ShortFile = bundle.FileName;
        return [bundle.FileName, bundle.Size.ToString(System.Globalization.CultureInfo.InvariantCulture), (bundle.Size / 2).ToString(System.Globalization.CultureInfo.InvariantCulture)];
    }

    /// <summary>
    /// Only the manifest entry changes, while the served file stays as it was. The manifest is
    /// signed again with the bed's usual key, so it passes the signature check and the mismatch
    /// shows up at the download. The listed value has 64 characters, the length of a SHA-256 in
    /// hex.
    /// </summary>
    private static string[] ListAnotherHash(UpdateTestBed bed, PackageWriteResult published, ManifestBundle bundle)
    {
        var listed = new string('0', 64);
        bed.Resign(published, m => m with { Bundles = [.. m.Bundles.Select(b => b.Name == bundle.Name ? b with { Sha256 = listed } : b)] });
        return [bundle.FileName, listed, bundle.Sha256];
    }

    /// <summary>
    /// The content is left unchanged and only the key differs, so the signature is the sole reason
    /// for a refusal. The log must name the id of the key that was used.
    /// </summary>
    private static string[] SignWithAnotherKey(UpdateTestBed bed, PackageWriteResult published)
    {
        var other = ManifestKeyPair.Generate();
        bed.Resign(published, m => m, other);
        return [published.ManifestFileName, other.KeyId];
    }

    private static string[] Cut(UpdateTestBed bed, string fileName)
    {
        bed.Content.CutFile = fileName;
        return [fileName];
    }

    /// <summary>
    /// This takes the whole content server down, not one file. The version gate is a separate
    /// server and still answers, so the version file is the first request to fail, with 503.
    /// </summary>
    private static string[] Down(UpdateTestBed bed, string fileName)
    {
        bed.Content.Down = true;
        return [fileName, "503"];
    }
}
