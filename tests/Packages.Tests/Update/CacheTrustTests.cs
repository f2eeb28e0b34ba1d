/*
 * Exercises the bundle cache across updates and restarts: which cached files count as present, how
 * damage is found and what is downloaded again. Each test publishes bundles on the test bed's
 * server, updates a package to fill the cache, then tampers with a cached file, the journal or the
 * published manifest. It then updates or restarts and compares the download count, the server's
 * request list and the bytes on disk. Request records are cleared just before the step under test,
 * so they speak for that step alone.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

/// <summary>A cached bundle counts as present only when its verified hash is the one the active manifest lists, and a damaged one is fetched again.</summary>
public sealed class CacheTrustTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own server, data
    /// folder and cache.
    /// </summary>
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private string CacheRoot => Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name);

    /// <summary>
    /// Holds one line per verified file with three parts separated by spaces: name, size and hash.
    /// </summary>
    private string VerifiedJournal => Path.Combine(CacheRoot, "verified.journal");

    /// <summary>
    /// Repeatable content: the cast keeps the low eight bits, so with seed 7 the first bytes are 7
    /// and 24. The same arguments always give the same bytes, and so the same bundle.
    /// </summary>
    private static byte[] Bytes(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)((i * 31) ^ seed)).ToArray();

    /// <summary>
    /// The code bundle is large enough for tests to damage a byte at offset 1000 or in the middle;
    /// the text bundle is the small one that can be loaded and read back.
    /// </summary>
    private PackageWriteResult PublishTwoBundles(string version = "1") => _bed.Publish(version, w =>
    {
        w.AddAsset("code", "Assets/Code/a.bytes", AssetType.RawBytes, Bytes(200_000, 7));
        w.AddText("text", "Assets/Text/hello.txt", "hello");
    });

    [Fact]
    public void ANewerManifestNamingACachedFileWithTheSameSizeButAnotherHashDownloadsIt()
    {
        var v1 = PublishTwoBundles();
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        var code = v1.Manifest.Bundles.Single(b => b.Name == "code");
        var cachedBytes = File.ReadAllBytes(Path.Combine(_bed.CacheBundles, code.FileName));
        // Version 2 keeps the file name and size but signs other bytes for it.
        var other = (byte[])cachedBytes.Clone();
        // Changes the last byte only, so the size still matches and the hash is what tells the two
        // files apart.
        other[^1] ^= 0x5A;
        File.WriteAllBytes(Path.Combine(_bed.ServerRoot, code.FileName), other);
        // Both values are recomputed over the new bytes, so the download passes verification once
        // it is made.
        var changed = code with { Sha256 = Convert.ToHexStringLower(SHA256.HashData(other)), Crc32 = Crc32.HashToUInt32(other) };
        var v2 = v1.Manifest with { PackageVersion = "2", Bundles = v1.Manifest.Bundles.Select(b => b.Name == "code" ? changed : b).ToList() };
        // Signs a hand-edited manifest, since the writer gives changed content a new file name and
        // could not produce this case. It also points the version file at "2", which is what the
        // update below asks for.
        _bed.PublishSignedBytes("2", ManifestSigner.CanonicalBytes(v2));
        _bed.Server.ClearRequests();

        var downloader = _bed.Update(package);

        // Only the code bundle is fetched; the text bundle's hash is unchanged, so its cached copy
        // still counts.
        Assert.Equal(1, downloader.TotalDownloadCount);
        Assert.Equal(other, File.ReadAllBytes(Path.Combine(_bed.CacheBundles, code.FileName)));
        Assert.Contains(code.FileName, _bed.Server.RequestedFiles);
    }

    /// <summary>"Verify the game files": a flipped byte in a bundle nothing has loaded is found, the file leaves the cache, and the next update fetches it; a missing one is named.</summary>
    [Fact]
    public async Task ACheckOfTheCachedFilesFindsADamagedAndAMissingFileAndTheUpdateRepairsThem()
    {
        var v1 = PublishTwoBundles();
        var package = _bed.InitializeHosted();
        _ = _bed.Update(package);
        var code = v1.Manifest.Bundles.Single(b => b.Name == "code");
        var text = v1.Manifest.Bundles.Single(b => b.Name == "text");
        var path = Path.Combine(_bed.CacheBundles, code.FileName);
        var bytes = File.ReadAllBytes(path);
        // Flips one bit and keeps the length, so a check of names and sizes alone would miss it.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        File.Delete(Path.Combine(_bed.CacheBundles, text.FileName));

        var check = await package.CheckCachedFilesAsync().WaitAsync(TimeSpan.FromSeconds(30));

        // The damaged file was there to be read and counts as checked; the deleted one is reported
        // only as missing.
        Assert.Equal(1, check.Checked);
        Assert.Equal([code.FileName], check.Damaged);
        Assert.Equal([text.FileName], check.Missing);
        Assert.False(check.AllGood);
        Assert.False(File.Exists(path));
        _bed.Server.ClearRequests();
        var repair = _bed.Update(package);
        // Both files are absent by now, one deleted by the test and the other removed by the
        // check, so the update fetches two.
        Assert.Equal(2, repair.TotalDownloadCount);
        Assert.True((await package.CheckCachedFilesAsync().WaitAsync(TimeSpan.FromSeconds(30))).AllGood);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JournalLinesWithoutAHashAreHashedOnceAtStartAndAMismatchIsFetchedAgain(bool damageOne)
    {
        var v1 = PublishTwoBundles();
        _bed.Update(_bed.InitializeHosted());
        // The journal as an older release wrote it: name and size only.
        File.WriteAllLines(VerifiedJournal, File.ReadAllLines(VerifiedJournal).Select(l => l[..l.LastIndexOf(' ')]));
        // With the last field cut off, the journal can no longer vouch for a file's hash, so the
        // next start has to read the files themselves.
        var code = v1.Manifest.Bundles.Single(b => b.Name == "code");
        if (damageOne)
        {
            var path = Path.Combine(_bed.CacheBundles, code.FileName);
            var bytes = File.ReadAllBytes(path);
            bytes[1000] ^= 0xFF;
            File.WriteAllBytes(path, bytes);
        }
        // A new context on the same data folder has to read the shortened journal from disk.
        _bed.Restart();
        _bed.Server.ClearRequests();

        var package = _bed.InitializeHosted();

        var downloader = package.CreateDownloader(10, 3, 60);
        Assert.Equal(damageOne ? 1 : 0, downloader.TotalDownloadCount);
        // Deciding what to download needed no request at all, so the missing hashes were worked
        // out from the cached files.
        Assert.Empty(_bed.Server.Requests);
        // The journal has been written back in its full form, so later starts find the hashes
        // there.
        Assert.All(File.ReadAllLines(VerifiedJournal), line => Assert.Equal(3, line.Split(' ').Length));
        // Runs in the undamaged case too, where a downloader with nothing to fetch must still
        // succeed.
        downloader.BeginDownload();
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(downloader).Status);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_bed.ServerRoot, code.FileName)), File.ReadAllBytes(Path.Combine(_bed.CacheBundles, code.FileName)));
    }

    [Fact]
    public void AVerifiedBundleDamagedLaterLeavesTheVerifiedSetOnLoadAndIsFetchedAtTheNextUpdate()
    {
        var v1 = PublishTwoBundles();
        _bed.Update(_bed.InitializeHosted());
        var text = v1.Manifest.Bundles.Single(b => b.Name == "text");
        var path = Path.Combine(_bed.CacheBundles, text.FileName);
        var bytes = File.ReadAllBytes(path);
        bytes[^2] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        _bed.Restart();
        var package = _bed.InitializeHosted();

        // The scope ends before the restart, so the failed handle is released while its package is
        // still in use.
        using (var failed = new HandleScope(package.LoadAsset("Assets/Text/hello.txt", AssetType.Text)))
        {
            Assert.Equal(OperationStatus.Failed, failed.Handle.Status);
        }

        // A second start shows that the failed load left a lasting mark: the file is not accepted
        // again from the journal.
        _bed.Restart();
        _bed.Server.ClearRequests();
        var next = _bed.InitializeHosted();
        var downloader = _bed.Update(next);
        Assert.Equal(1, downloader.TotalDownloadCount);
        // The update also requests the version file and the manifest, so only bundle names are
        // compared.
        Assert.Equal([text.FileName], _bed.Server.RequestedFiles.Where(f => f.EndsWith(".bundle", StringComparison.Ordinal)));
        using var loaded = new HandleScope(next.LoadAsset("Assets/Text/hello.txt", AssetType.Text));
        Assert.Equal("hello", loaded.Handle.GetText());
    }

    [Fact]
    public void AZeroByteBundleDownloads()
    {
        // The file form drops the content and returns no bytes, so the manifest lists a bundle of
        // size 0.
        var v1 = _bed.Publish("1", w => w.AddText("text", "Assets/Text/hello.txt", "hello"), fileForm: _ => []);
        var package = _bed.InitializeHosted();

        var downloader = _bed.Update(package);

        var empty = Assert.Single(v1.Manifest.Bundles);
        Assert.Equal(0, empty.Size);
        Assert.Equal(1, downloader.TotalDownloadCount);
        Assert.Equal(0, new FileInfo(Path.Combine(_bed.CacheBundles, empty.FileName)).Length);
        // An empty file in the cache must count as present, or each later update would fetch it
        // again.
        Assert.Equal(0, package.CreateDownloader(1, 1, 60).TotalDownloadCount);
    }
}
