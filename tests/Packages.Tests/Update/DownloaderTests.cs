/*
 * Exercises package updates end to end: bundles are published to a local test server, a package
 * fetches the version and the manifest, and a downloader fills the cache on disk. The shared state
 * (server, cache directory, remote addresses) lives in the test bed, whose Drive runs an operation
 * to its end. The order matters: publish and choose the remote addresses before InitializeHosted,
 * then request the version, update the manifest and create the downloader, which counts the files
 * missing from the cache. Update on the bed covers these steps in one call where a test needs none
 * of them separately.
 */
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

public sealed class DownloaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no cache, server or queued
    /// fault carries over from one test to another.
    /// </summary>
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Deterministic content: the same length and seed give the same bytes, and two different seeds
    /// below 256 differ at every position. At i = 1, seed 1 gives 31 ^ 1 = 30 and seed 2 gives 31 ^
    /// 2 = 29.
    /// </summary>
    private static byte[] Bytes(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)((i * 31) ^ seed)).ToArray();

    /// <summary>
    /// Only the ui bundle depends on the seed. Publishing again with another seed therefore leaves
    /// the code and text bundles with the same file names, which the tests on changed and unused
    /// bundles rely on.
    /// </summary>
    private PackageWriteResult PublishThreeBundles(string version, int uiSeed = 1) => _bed.Publish(version, w =>
    {
        w.AddAsset("code", "Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes", AssetType.RawBytes, Bytes(200_000, 7));
        w.AddAsset("ui", "Assets/UI/data.bin", AssetType.RawBytes, Bytes(150_000, uiSeed));
        w.AddText("text", "Assets/Text/hello.txt", "hello");
    });

    /// <summary>
    /// Maps a bundle's name in the manifest to its file name on the server and in the cache. Single
    /// throws if the name is absent or listed twice.
    /// </summary>
    private static string FileOf(PackageWriteResult result, string bundle) => result.Manifest.Bundles.Single(b => b.Name == bundle).FileName;

    [Fact]
    public void FirstDownloadFillsTheCacheAndTheNextVersionFetchesOnlyTheChangedBundle()
    {
        var v1 = PublishThreeBundles("1");
        var package = _bed.InitializeHosted();
        var first = _bed.Update(package);
        Assert.Equal(3, first.TotalDownloadCount);
        Assert.Equal(v1.Manifest.Bundles.Sum(b => b.Size), first.TotalDownloadBytes);
        // The expected names are sorted ordinally because the comparison is by position, so
        // CachedFiles has to list in that order too.
        Assert.Equal(v1.BundleFileNames.Order(StringComparer.Ordinal), _bed.CachedFiles());

        var v2 = PublishThreeBundles("2", uiSeed: 2);
        // Forgets the first update's requests, so that the check below sees what version 2 alone
        // fetched.
        _bed.Server.ClearRequests();
        var second = _bed.Update(package);

        Assert.Equal(1, second.TotalDownloadCount);
        Assert.Equal([FileOf(v2, "ui")], _bed.Server.RequestedFiles.Where(f => f.EndsWith(".bundle", StringComparison.Ordinal)));
        Assert.Equal("2", package.PackageVersion);
    }

    [Fact]
    public void ReportsEachFileAndProgressOnTheMainThreadAndFinishesOnce()
    {
        PublishThreeBundles("1");
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));
        // The arguments are the number of parallel transfers, the retries per file and the
        // time-out in seconds.
        var downloader = package.CreateDownloader(2, 1, 60);
        var mainThread = Environment.CurrentManagedThreadId;
        var started = new List<(string, long)>();
        var progress = new List<(int Count, int Total, long Bytes, long TotalBytes)>();
        var finished = new List<(string, bool)>();
        var threads = new HashSet<int>();
        downloader.FileStarted = (name, size) => { started.Add((name, size)); threads.Add(Environment.CurrentManagedThreadId); };
        downloader.ProgressChanged = (c, t, b, tb) => { progress.Add((c, t, b, tb)); threads.Add(Environment.CurrentManagedThreadId); };
        downloader.Finished = (name, ok) => finished.Add((name, ok));
        downloader.BeginDownload();
        // The second call must change nothing: a restart would show up below as a second Finished
        // call or as more than three bundle requests.
        downloader.BeginDownload();
        _bed.Drive(downloader);

        Assert.Equal(3, started.Count);
        // The callbacks add their thread ids to a set, so a single callback on a worker thread
        // would add a second entry.
        Assert.Equal([mainThread], threads);
        Assert.Equal((3, 3, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), progress[^1]);
        Assert.Equal([(PackageTestBed.Name, true)], finished);
        Assert.Equal(3, _bed.Server.RequestedFiles.Count(f => f.EndsWith(".bundle", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(ServerFault.DropConnection)]
    [InlineData(ServerFault.TruncatedBody)]
    [InlineData(ServerFault.CorruptBytes)]
    [InlineData(ServerFault.ServerError)]
    public void RetriesAFaultyTransferAndEndsWithTheVerifiedFile(ServerFault fault)
    {
        var v1 = PublishThreeBundles("1");
        var ui = FileOf(v1, "ui");
        // One queued fault spoils one request for this file; the retry then gets the good answer.
        _bed.Server.InjectFault(ui, fault);
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_bed.ServerRoot, ui)), File.ReadAllBytes(Path.Combine(_bed.CacheBundles, ui)));
        Assert.DoesNotContain(_bed.CachedFiles(), f => f.EndsWith(".partial", StringComparison.Ordinal));
    }

    /// <summary>
    /// A file that fails on every attempt must be reported once, and neither its final nor its
    /// partial name may remain in the cache.
    /// </summary>
    [Theory]
    [InlineData(ServerFault.CorruptBytes)]
    [InlineData(ServerFault.ServerError)]
    public void ReportsAFileThatKeepsFailingAndLeavesNoUnverifiedFileInTheCache(ServerFault fault)
    {
        var v1 = PublishThreeBundles("1");
        var ui = FileOf(v1, "ui");
        // Four faults cover the first attempt and the three retries allowed below. With three, the
        // last retry would succeed and the download would not fail.
        _bed.Server.InjectFault(ui, fault, fault, fault, fault);
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));
        var downloader = package.CreateDownloader(10, 3, 60);
        var errors = new List<(string File, string Error)>();
        downloader.FileFailed = (file, error) => errors.Add((file, error));
        downloader.BeginDownload();
        _bed.Drive(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains(ui, downloader.Error);
        // FileFailed comes once per file that is given up, not once per attempt: four requests,
        // one error.
        Assert.Equal(ui, Assert.Single(errors).File);
        Assert.Equal(4, _bed.Server.RequestedFiles.Count(f => f == ui));
        Assert.DoesNotContain(ui, _bed.CachedFiles());
        Assert.DoesNotContain(ui + ".partial", _bed.CachedFiles());
        // A new downloader counts one missing file, which shows that the other two bundles were
        // kept although the download as a whole failed.
        Assert.Equal(1, package.CreateDownloader(1, 1, 60).TotalDownloadCount);
    }

    [Theory]
    [InlineData("a small file written without a name, kept as the partial when it breaks", true)]
    [InlineData("unnamed files refused by the file system: a named partial from the start", false)]
    public void ResumesAnInterruptedTransferWithARangeRequest(string name, bool unnamedFiles)
    {
        // The text only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        var v1 = PublishThreeBundles("1");
        var ui = FileOf(v1, "ui");
        _bed.Server.InjectFault(ui, ServerFault.DropConnection);
        var package = _bed.InitializeHosted();
        var store = package.Cache!.Store;
        // The &= can turn unnamed files off but not on: where the store already holds false, the
        // first case stays false instead of forcing an unsupported mode. It has to run before
        // Update starts writing.
        store.UnnamedFiles &= unnamedFiles;
        _bed.Update(package);

        var uiRequests = _bed.Server.Requests.Where(r => r.FileName == ui).ToList();
        Assert.Equal(2, uiRequests.Count);
        Assert.Null(uiRequests[0].Range);
        Assert.StartsWith("bytes=", uiRequests[1].Range);
        // A range starting at 0 would also begin with "bytes=", yet it would mean that nothing of
        // the broken transfer was kept.
        Assert.NotEqual("bytes=0-", uiRequests[1].Range);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_bed.ServerRoot, ui)), File.ReadAllBytes(Path.Combine(_bed.CacheBundles, ui)));
        Assert.DoesNotContain(_bed.CachedFiles(), f => f.EndsWith(".partial", StringComparison.Ordinal));
        // A broken transfer is no refusal: the next small files are still written without a name.
        Assert.Equal(unnamedFiles && PartialFiles.UnnamedFilesPossible(), store.UnnamedFiles);
    }

    /// <summary>
    /// After the dropped connection the server answers the range request with the whole file.
    /// Appending that to the kept bytes would give a wrong file, which the byte comparison would
    /// catch.
    /// </summary>
    [Fact]
    public void StartsOverWhenTheServerIgnoresTheRange()
    {
        var v1 = PublishThreeBundles("1");
        var ui = FileOf(v1, "ui");
        _bed.Server.SupportsRanges = false;
        _bed.Server.InjectFault(ui, ServerFault.DropConnection);
        _bed.Update(_bed.InitializeHosted());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_bed.ServerRoot, ui)), File.ReadAllBytes(Path.Combine(_bed.CacheBundles, ui)));
    }

    [Fact]
    public void AProcessKilledMidDownloadRestartsWithoutFetchingAnyVerifiedFileAgain()
    {
        var v1 = PublishThreeBundles("1");
        var ui = FileOf(v1, "ui");
        var code = FileOf(v1, "code");
        // With one retry allowed, two faults use up both attempts. The run fails on ui alone,
        // while code and text reach the cache as verified files.
        _bed.Server.InjectFault(ui, ServerFault.ServerError, ServerFault.ServerError);
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));
        var downloader = package.CreateDownloader(10, 1, 60);
        downloader.BeginDownload();
        _bed.Drive(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // What a kill in the middle of the ui transfer leaves: half of it in its partial file.
        var whole = File.ReadAllBytes(Path.Combine(_bed.ServerRoot, ui));
        File.WriteAllBytes(Path.Combine(_bed.CacheBundles, ui + ".partial"), whole[..(whole.Length / 2)]);

        _bed.Restart();
        // Cleared before the package is initialised, so the single request expected below also
        // proves that the start itself fetched no version file and no manifest.
        _bed.Server.ClearRequests();
        var restarted = _bed.InitializeHosted();
        Assert.Equal("1", restarted.PackageVersion);
        var resumed = restarted.CreateDownloader(10, 3, 60);
        // The half file does not count as present: ui is still the one file to download, though
        // its bytes are used for the resume.
        Assert.Equal(1, resumed.TotalDownloadCount);
        resumed.BeginDownload();
        _bed.Drive(resumed);

        Assert.Equal(OperationStatus.Succeeded, resumed.Status);
        var request = Assert.Single(_bed.Server.Requests);
        // The range starts at the length of the partial file. For a file of 1001 bytes, 1001 / 2 =
        // 500 bytes are on disk (offsets 0 to 499), and the request is "bytes=500-".
        Assert.Equal((ui, $"bytes={whole.Length / 2}-"), request);
        Assert.DoesNotContain(_bed.Server.RequestedFiles, f => f == code);
        Assert.Equal(whole, File.ReadAllBytes(Path.Combine(_bed.CacheBundles, ui)));
    }

    [Fact]
    public void TheNextStartKnowsTheActiveManifestWithoutTheNetwork()
    {
        PublishThreeBundles("1");
        _bed.Update(_bed.InitializeHosted());
        _bed.Restart();
        // Nothing is expected to listen on this port, so whatever works from here on comes from
        // the disk. The addresses are replaced before the package is initialised.
        _bed.Remote = new TestRemoteServices("http://127.0.0.1:1", "http://127.0.0.1:1");
        var package = _bed.InitializeHosted();

        Assert.Equal("1", package.PackageVersion);
        var version = _bed.Drive(package.RequestPackageVersion(timeout: 5));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("DefaultPackage.version", version.Error);
        // The failed version request leaves the active manifest in force, and all its bundles are
        // already cached.
        Assert.Equal(0, package.CreateDownloader(1, 1, 60).TotalDownloadCount);
        using var handle = new HandleScope(package.LoadAsset("Assets/Text/hello.txt", AssetType.Text));
        Assert.Equal("hello", handle.Handle.GetText());
    }

    [Fact]
    public void VersionRequestFallsBackToTheFallbackAddress()
    {
        PublishThreeBundles("7");
        _bed.Remote = new TestRemoteServices("http://127.0.0.1:1", _bed.Server.BaseAddress);
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion(timeout: 5));
        // Assert.True is used for its message argument, so that a failure prints the operation's
        // own error.
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        Assert.Equal("7", version.PackageVersion);
    }

    [Fact]
    public void ALockFileKeepsTwoUpdatesOfOneCacheApart()
    {
        PublishThreeBundles("1");
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));
        // The open stream with FileShare.None stands for another updater holding the cache. The
        // lock lasts as long as the stream, so the block must end before the second downloader
        // begins.
        using (var other = new FileStream(Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var downloader = package.CreateDownloader(10, 3, 60);
            downloader.BeginDownload();
            _bed.Drive(downloader);
            Assert.Equal(OperationStatus.Failed, downloader.Status);
            Assert.Contains("lock file", downloader.Error);
        }
        var after = package.CreateDownloader(10, 3, 60);
        after.BeginDownload();
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(after).Status);
    }

    [Fact]
    public void ClearingUnusedFilesRemovesOnlyBundlesTheActiveManifestNoLongerLists()
    {
        var v1 = PublishThreeBundles("1");
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        var v2 = PublishThreeBundles("2", uiSeed: 9);
        _bed.Update(package);
        // Four files are the three of version 1 plus the new ui bundle. An update adds files and
        // leaves the old ones for the explicit clearing below.
        Assert.Equal(4, _bed.CachedFiles().Length);

        var clear = _bed.Drive(package.ClearCacheFiles(CacheClearMode.ClearUnusedBundleFiles));

        Assert.Equal(OperationStatus.Succeeded, clear.Status);
        Assert.Equal(1, clear.RemovedFileCount);
        Assert.Equal(v2.BundleFileNames.Order(StringComparer.Ordinal), _bed.CachedFiles());
        Assert.DoesNotContain(FileOf(v1, "ui"), _bed.CachedFiles());
        // Had the clearing removed a bundle that version 2 lists, a new downloader would count it
        // as missing.
        Assert.Equal(0, package.CreateDownloader(1, 1, 60).TotalDownloadCount);
    }

    [Fact]
    public void NothingIsMissingWhenTheBundlesShipWithTheApplication()
    {
        var v1 = PublishThreeBundles("1");
        var builtin = Path.Combine(_bed.BuiltinRoot, PackageTestBed.Name);
        Directory.CreateDirectory(builtin);
        // Copies everything the server offers, version file and manifest included. That is why the
        // package knows version 1 below without a version request.
        foreach (var file in Directory.GetFiles(_bed.ServerRoot))
        {
            File.Copy(file, Path.Combine(builtin, Path.GetFileName(file)));
        }
        var package = _bed.InitializeHosted();
        Assert.Equal("1", package.PackageVersion);
        Assert.Equal(0, package.CreateDownloader(1, 1, 60).TotalDownloadCount);
        using var handle = new HandleScope(package.LoadAsset(v1.Manifest.Assets[0].Location, v1.Manifest.Assets[0].Type));
        Assert.Equal(OperationStatus.Succeeded, handle.Handle.Status);
    }
}
