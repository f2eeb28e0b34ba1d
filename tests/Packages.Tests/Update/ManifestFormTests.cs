/*
 * Checks that a client can run from a manifest in the JSON form, take it from its cache after a
 * restart and then move on to one in the binary form, and that lowered manifest limits reach the
 * parser of both forms. The tests publish through the shared bed, start a hosted package and drive
 * its update. Limits are set on the bed first and followed by a restart, so that the package
 * initialized next runs under them.
 */
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

/// <summary>
/// Manifests of the JSON form that earlier releases built keep working beside the binary form the
/// builder writes now, and the size limits come from the package system's setting.
/// </summary>
public sealed class ManifestFormTests : IDisposable
{
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Puts three assets in three differently named bundles, so a limit of 2 is exceeded by one for
    /// bundles and for assets alike. The texts derive from the argument: "one" gives "one", "one b"
    /// and "one c", which tells the versions apart when read back.
    /// </summary>
    private static void Fill(PackageWriter writer, string text)
    {
        writer.AddText("a", "Assets/a.txt", text);
        writer.AddText("b", "Assets/b.txt", text + " b");
        writer.AddText("c", "Assets/c.txt", text + " c");
    }

    private static string Text(AssetPackage package, string location)
    {
        using var handle = new HandleScope(package.LoadAsset(location, AssetType.Text));
        return handle.Handle.GetText()!;
    }

    [Fact]
    public void AJsonFormManifestOfAnEarlierReleaseUpdatesStartsFromTheCacheAndGivesWayToTheBinaryForm()
    {
        _bed.PublishJsonForm("1", w => Fill(w, "one"), release: 1);
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        Assert.Equal("one", Text(package, "Assets/a.txt"));

        // A cache an earlier release filled: its manifest is of the JSON form.
        _bed.Restart();
        // No update is driven after this restart, so the version, the empty download list and the
        // text below have to come from what the cache already holds.
        var restarted = _bed.InitializeHosted();
        Assert.Equal("1", restarted.PackageVersion);
        Assert.Equal(0, restarted.CreateDownloader(1, 1, 60).TotalDownloadCount);
        Assert.Equal("one b", Text(restarted, "Assets/b.txt"));

        _bed.Publish("2", w => Fill(w, "two"), release: 2);
        _bed.Update(restarted);
        // Restarting once more makes the client read back the binary manifest it stored itself,
        // not the copy it still had in memory from the update.
        _bed.Restart();
        var onBinary = _bed.InitializeHosted();
        Assert.Equal("2", onBinary.PackageVersion);
        Assert.Equal(0, onBinary.CreateDownloader(1, 1, 60).TotalDownloadCount);
        Assert.Equal("two c", Text(onBinary, "Assets/c.txt"));
    }

    /// <summary>
    /// The ending of the first value picks the form to publish: a row ending in "JSON" takes the
    /// JSON path, any other the binary one. The last value must appear in the error, so the reader
    /// learns which setting to raise.
    /// </summary>
    public static TheoryData<string, Func<ManifestLimits>, string> LoweredLimits => new()
    {
        { "bundles, binary", () => new ManifestLimits { MaxBundles = 2 }, "PackageSystemOptions.ManifestLimits.MaxBundles" },
        { "bundles, JSON", () => new ManifestLimits { MaxBundles = 2 }, "PackageSystemOptions.ManifestLimits.MaxBundles" },
        { "assets, binary", () => new ManifestLimits { MaxAssets = 2 }, "PackageSystemOptions.ManifestLimits.MaxAssets" },
        { "assets, JSON", () => new ManifestLimits { MaxAssets = 2 }, "PackageSystemOptions.ManifestLimits.MaxAssets" },
        { "bytes, binary", () => new ManifestLimits { MaxManifestBytes = 100 }, "PackageSystemOptions.ManifestLimits.MaxManifestBytes" },
        { "bytes, JSON", () => new ManifestLimits { MaxManifestBytes = 100 }, "PackageSystemOptions.ManifestLimits.MaxManifestBytes" },
    };

    [Theory]
    [MemberData(nameof(LoweredLimits))]
    public void AManifestOverALoweredLimitIsRefusedNamingTheSettingAndPassesUnderTheDefault(string kind, Func<ManifestLimits> limits, string setting)
    {
        if (kind.EndsWith("JSON", StringComparison.Ordinal))
        {
            _bed.PublishJsonForm("1", w => Fill(w, "one"));
        }
        else
        {
            _bed.Publish("1", w => Fill(w, "one"));
        }
        _bed.ManifestLimits = limits();
        _bed.Restart();
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());

        var update = _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(setting, update.Error);
        Assert.Contains("DefaultPackage_1.manifest", update.Error);
        // No version was active before the refusal, so there is none to fall back on.
        Assert.Null(package.ActiveManifest);

        // The served file is unchanged here; only the limit differs, which shows that the limit
        // alone caused the refusal.
        _bed.ManifestLimits = ManifestLimits.Default;
        _bed.Restart();
        var raised = _bed.InitializeHosted();
        _bed.Update(raised);
        Assert.Equal("one", Text(raised, "Assets/a.txt"));
    }
}
