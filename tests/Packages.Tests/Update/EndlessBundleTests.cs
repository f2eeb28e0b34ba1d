/*
 * Splits the content between two servers: the bed's server supplies the version file and the
 * manifest, while a second one answers bundle requests with a body that never ends.
 * BundlesElsewhere routes by file suffix, so the size limit comes from a valid manifest while the
 * bytes come from the misbehaving server.
 */
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Update;

/// <summary>A bundle answer that does not end is cut off at the size the signed manifest lists for the file.</summary>
public sealed class EndlessBundleTests : IDisposable
{
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void AnEndlessBundleAnswerIsCutOffAtItsListedSize()
    {
        using var endless = new EndlessAnswer(contentType: "application/octet-stream");
        var published = _bed.Publish("1", w => w.AddAsset("ui", "Assets/UI/data.bin", AssetType.RawBytes, new byte[150_000]));
        // GetRemoteMainURL adds its own slash, hence the trim.
        _bed.Remote = new BundlesElsewhere(_bed.Server.BaseAddress, endless.Url.TrimEnd('/'));
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        Assert.True(_bed.Drive(package.UpdatePackageManifest(version.PackageVersion)).Status == OperationStatus.Succeeded);
        // No retries, so the bytes counted below belong to one attempt.
        var downloader = package.CreateDownloader(10, 0, 60);

        downloader.BeginDownload();
        _bed.Drive(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal(PackageFailureKind.SizeMismatch, Assert.Single(downloader.FileFailures).Kind);
        // The bound is loose on purpose: bytes on their way before the cut may count too, but 16
        // MB is still far from endless.
        Assert.True(endless.Taken < 16 * 1024 * 1024, $"{endless.Taken} bytes taken for a file of {published.Manifest.Bundles.Single().Size}");
        Assert.DoesNotContain(_bed.CachedFiles(), f => f.EndsWith(".bundle", StringComparison.Ordinal));
    }

    /// <summary>Version file and manifest from the package's server, bundles from another.</summary>
    private sealed class BundlesElsewhere(string files, string bundles) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => (fileName.EndsWith(".bundle", StringComparison.Ordinal) ? bundles : files) + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }
}
