/*
 * Drives package updates end to end against a test server and checks both the rebuilt bundle and
 * the bytes that travelled for it. A typical test publishes a version, puts it in the cache or the
 * shipped folder, publishes a changed version and then updates the manifest and downloads. The
 * server's request log is the main evidence: it has to be cleared after the setup, because the
 * sums of ranges and the counts of whole-file requests read whatever it still holds. The result is
 * judged by hashing the cached file against the manifest, and a patch that was given up shows as a
 * warning in the log.
 */
using System.Globalization;
using System.Security.Cryptography;
using Orvanta.Engine.Logging;
using Orvanta.Packages.Chunking;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

/// <summary>A changed bundle is rebuilt from the cached earlier version and byte ranges; every way that can go wrong falls back to the whole file once.</summary>
public sealed class PatchTests : IDisposable
{
    /// <summary>
    /// Chunks are kept small against the blob of 1,048,576 bytes, so a 2,000-byte edit touches only
    /// a small part of it. The upper bounds in the tests are multiples of MaxSize and move with
    /// these values.
    /// </summary>
    private static readonly ChunkParameters Small = new(1024, 4096, 16384);
    private const int BlobBytes = 1 << 20;
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The same seed gives the same bytes on each call, so a test can rebuild a blob by its seed,
    /// and different seeds give blobs that share no chunks. Random bytes also do not compress,
    /// which keeps bundle sizes near the blob sizes.
    /// </summary>
    private static byte[] Blob(int seed)
    {
        var bytes = new byte[BlobBytes];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The text asset carries the version in its content, so its small bundle changes with each
    /// version published here and is downloaded beside the big one. Tests that add up the total
    /// have to count it.
    /// </summary>
    private PackageWriteResult Publish(string version, byte[] blob, long release, bool paged = true) => _bed.Publish(version, w =>
    {
        w.ChunkParameters = Small;
        w.PagedChunkIndexes = paged;
        w.AddAsset("big", "Assets/Data/blob.bytes", AssetType.RawBytes, blob);
        w.AddText("text", "Assets/Text/hello.txt", "hello " + version);
    }, release: release);

    private static ManifestBundle Big(PackageWriteResult result) => result.Manifest.Bundles.Single(b => b.Name == "big");

    /// <summary>The earlier version in the cache, and a next version that changed <paramref name="regions"/> stretches of 2,000 bytes spread over the blob.</summary>
    private (AssetPackage Package, PackageWriteResult Next, byte[] Blob) Changed(int regions = 1, bool paged = true)
    {
        // This array is edited in place further down, so version 1 must be published before the
        // edits. The caller gets it back holding the content of version 2.
        var blob = Blob(1);
        Publish("1", blob, 1, paged);
        var package = _bed.InitializeHosted();
        // The whole of version 1 is downloaded here, which makes it the seed in the cache that the
        // next version is patched from.
        _bed.Update(package);
        for (var r = 0; r < regions; r++)
        {
            // The edits are evenly spaced and stay clear of both ends: one region starts at
            // 524,288, three start at 262,144, 524,288 and 786,432. Each has its own seed, so no
            // two edits write the same bytes.
            new Random(100 + r).NextBytes(blob.AsSpan((r + 1) * (BlobBytes / (regions + 1)), 2000));
        }
        var next = Publish("2", blob, 2, paged);
        // Drops the requests of the first download, so what a test counts afterwards belongs to
        // the step from version 1 to version 2.
        _bed.Server.ClearRequests();
        return (package, next, blob);
    }

    /// <summary>
    /// Success is not asserted here, so a test can also inspect a download that is meant to fail.
    /// The progress handler is attached before the download begins, so the list holds the reports
    /// from the start and its last entry is the final byte count.
    /// </summary>
    private (PackageDownloader Downloader, List<long> Progress) Download(AssetPackage package, int retries = 3)
    {
        var downloader = package.CreateDownloader(10, retries, 60);
        var progress = new List<long>();
        downloader.ProgressChanged = (_, _, bytes, _) => progress.Add(bytes);
        downloader.BeginDownload();
        _bed.Drive(downloader);
        return (downloader, progress);
    }

    /// <summary>
    /// Stops after the manifest, without downloading, unlike the bed's Update. That gap lets a test
    /// damage the cached seed between the two steps, or choose the retries of the download itself.
    /// </summary>
    private void UpdateManifest(AssetPackage package)
    {
        var version = _bed.Drive(package.RequestPackageVersion());
        var manifest = _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));
        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
    }

    private string Cached(ManifestBundle bundle) => Path.Combine(_bed.CacheBundles, bundle.FileName);

    /// <summary>
    /// Hashes the file on disk instead of relying on the downloader's status, so a patch assembled
    /// wrongly is caught even when the operation reports success. The manifest's hash must be
    /// lowercase hex for the strings to match.
    /// </summary>
    private void AssertInCacheAsPublished(ManifestBundle bundle) =>
        Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Cached(bundle)))));

    /// <summary>
    /// A null Range in the result means the whole file was asked for; the tests use this to tell a
    /// patch from a fallback.
    /// </summary>
    private List<(string FileName, string? Range)> RequestsFor(ManifestBundle bundle) =>
        _bed.Server.Requests.Where(r => r.FileName == bundle.FileName).ToList();

    /// <summary>
    /// Both ends of an HTTP range are inclusive, hence the added one: "bytes=100-199" is 200 less
    /// 100, so 100 bytes. A null or open-ended range throws, which fails the test.
    /// </summary>
    private static long RangeBytes(string? range)
    {
        var parts = range!["bytes=".Length..].Split('-');
        return long.Parse(parts[1], CultureInfo.InvariantCulture) - long.Parse(parts[0], CultureInfo.InvariantCulture) + 1;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChangedBundleIsPatchedFromItsEarlierVersionWithRangesOfTheChangedChunks(bool pagedIndex)
    {
        // Unpaged: the whole index in one file, as builders before paged indexes wrote it, is still read.
        var (package, next, _) = Changed(regions: 3, paged: pagedIndex);
        UpdateManifest(package);
        var (downloader, progress) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        var big = Big(next);
        AssertInCacheAsPublished(big);
        var requests = RequestsFor(big);
        // No request may ask for the whole file. This check passes on an empty list too; the lower
        // bound of 6,000 below is what proves that ranges were really requested.
        Assert.All(requests, r => Assert.NotNull(r.Range));
        var fetched = requests.Sum(r => RangeBytes(r.Range));
        // Three edits of 2,000 bytes: each costs its bytes and about a chunk around it, far below the megabyte.
        Assert.InRange(fetched, 6000, 6000 + 3 * 3 * Small.MaxSize);
        // The tighter of the two limits: an eighth of a bundle just over 1 MiB is about 131,000
        // bytes, while the bound above allows 6,000 plus nine chunks of 16,384, which is 153,456.
        Assert.True(fetched < big.Size / 8, $"{fetched} of {big.Size} bytes fetched");
        // What the prompt states and the progress counts is what travelled: the ranges and the small text bundle.
        var text = next.Manifest.Bundles.Single(b => b.Name == "text");
        // The total is made of bundle bytes alone. Bytes of the chunk index and its pages are
        // requested as well but are not part of this sum.
        Assert.Equal(fetched + text.Size, downloader.TotalDownloadBytes);
        Assert.Equal(downloader.TotalDownloadBytes, progress[^1]);
        Assert.Single(_bed.Server.Requests, r => r.FileName.EndsWith(PackageLayout.ChunkIndexExtension, StringComparison.Ordinal));
        // Of a paged index only the pages of the changed chunks travel, as ranges.
        var pages = _bed.Server.Requests.Where(r => r.FileName.EndsWith(PackageLayout.ChunkPagesExtension, StringComparison.Ordinal)).ToList();
        // Checks both directions: a paged index must lead to page requests, and an unpaged one
        // must lead to none.
        Assert.Equal(pagedIndex, pages.Count > 0);
        Assert.All(pages, r => Assert.True(RangeBytes(r.Range) < new FileInfo(Path.Combine(_bed.ServerRoot, r.FileName)).Length, r.Range));
        // A fallback to the whole file logs a warning, so an empty list shows that the patch went
        // through as planned.
        Assert.Empty(_bed.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AFileShippedWithTheApplicationLendsItsChunksWhenTheCacheHoldsNoEarlierVersion()
    {
        var blob = Blob(1);
        var first = Publish("1", blob, 1);
        var shipped = Path.Combine(_bed.BuiltinRoot, PackageTestBed.Name);
        Directory.CreateDirectory(shipped);
        // Only the bundle is copied, not its chunk index, unlike the test further down that ships
        // both.
        File.Copy(Path.Combine(_bed.ServerRoot, Big(first).FileName), Path.Combine(shipped, Big(first).FileName));
        new Random(100).NextBytes(blob.AsSpan(BlobBytes / 2, 2000));
        var next = Publish("2", blob, 2);
        // The package is initialized after the shipped file is in place and no update has run
        // before, so the shipped file is the only local source of old chunks.
        var package = _bed.InitializeHosted();
        _bed.Server.ClearRequests();
        _bed.Update(package);

        var big = Big(next);
        AssertInCacheAsPublished(big);
        var requests = RequestsFor(big);
        Assert.All(requests, r => Assert.NotNull(r.Range));
        // One edit of 2,000 bytes may cost up to three chunks around it: at most 2,000 + 3 *
        // 16,384 = 51,152 bytes.
        Assert.InRange(requests.Sum(r => RangeBytes(r.Range)), 2000, 2000 + 3 * Small.MaxSize);
        Assert.Empty(_bed.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AReplacedAssetCostsItsOwnBytesSinceTheBuilderCutsWhereEntriesBegin()
    {
        // Forty entries of 8,192 bytes, each from its own seed, so no entry can lend chunks to
        // another.
        var textures = Enumerable.Range(0, 40).Select(i => Blob(100 + i)[..8192]).ToArray();
        // Reads the captured array each time it runs, so the second publish packs the entries
        // replaced in between without being told which they are.
        void Fill(PackageWriter w)
        {
            w.ChunkParameters = Small;
            for (var i = 0; i < textures.Length; i++)
            {
                w.AddAsset("textures", $"Assets/Textures/t{i:D2}.bytes", AssetType.RawBytes, textures[i]);
            }
        }
        _bed.Publish("1", Fill, release: 1);
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        foreach (var i in new[] { 5, 17, 33 })
        {
            // Seeds from 900 up do not meet the 100 to 139 used above, so the new entries share
            // nothing with old ones. The size stays 8,192, so the entries behind them do not move.
            textures[i] = Blob(900 + i)[..8192];
        }
        var next = _bed.Publish("2", Fill, release: 2);
        _bed.Server.ClearRequests();
        UpdateManifest(package);
        var (downloader, _) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        var bundle = next.Manifest.Bundles.Single();
        AssertInCacheAsPublished(bundle);
        var fetched = RequestsFor(bundle).Sum(r => RangeBytes(r.Range));
        // Three entries are 24,576 bytes and only 300 more are allowed. If a chunk ran across an
        // entry's border, bytes of its neighbours would travel too and break this bound.
        Assert.InRange(fetched, 3 * 8192, 3 * 8192 + 3 * 100);
        // The earlier version was downloaded whole, so its own index is fetched to match the cuts at its entries.
        Assert.Equal(2, _bed.Server.Requests.Count(r => r.FileName.EndsWith(PackageLayout.ChunkIndexExtension, StringComparison.Ordinal)));
    }

    [Fact]
    public void ANewBundleTakesTheChunksItSharesWithAnyCachedFileWhoseIndexIsKept()
    {
        // The blob returned here is version 2's content, which the third version packs twice:
        // under the old name and under a new one.
        var (package, next, blob) = Changed();
        UpdateManifest(package);
        Download(package);
        // The patched bundle's index is kept; a new bundle of another name that holds the same blob finds its chunks there.
        var third = _bed.Publish("3", w =>
        {
            w.ChunkParameters = Small;
            w.AddAsset("big", "Assets/Data/blob.bytes", AssetType.RawBytes, blob);
            // Repeats version 2's text on purpose, so that the new bundle is the only content that
            // version 3 adds.
            w.AddText("text", "Assets/Text/hello.txt", "hello 2");
            w.AddAsset("copy", "Assets/Copy/blob.bytes", AssetType.RawBytes, blob);
        }, release: 3);
        _bed.Server.ClearRequests();
        UpdateManifest(package);
        var (downloader, _) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        var copy = third.Manifest.Bundles.Single(b => b.Name == "copy");
        AssertInCacheAsPublished(copy);
        var fetched = RequestsFor(copy).Sum(r => RangeBytes(r.Range));
        // Something has to travel, since the new bundle is not byte for byte the old one, but no
        // more than three chunks (49,152 bytes) of a bundle that holds a megabyte.
        Assert.InRange(fetched, 1, 3 * Small.MaxSize);
        // Equal content keeps the same file name across versions, so the bundle already in the
        // cache serves version 3 as well.
        Assert.Equal(Big(next).FileName, third.Manifest.Bundles.Single(b => b.Name == "big").FileName);
    }

    [Fact]
    public void AnInsertAtTheFrontFetchesTheInsertedBytesNotTheOldOnesTheNewCutsSplitOtherwise()
    {
        var blob = Blob(1);
        // Unpaged, so that the index is one whole file, the form given to ChunkIndex.Read further
        // down.
        Publish("1", blob, 1, paged: false);
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        var inserted = Blob(2)[..20_000];
        var next = Publish("2", [.. inserted, .. blob], 2, paged: false);
        _bed.Server.ClearRequests();
        UpdateManifest(package);
        var (downloader, _) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        var big = Big(next);
        AssertInCacheAsPublished(big);
        // The chunks after the insert hold old bytes cut where the old file had no cut (by name alone 32,631 bytes travel
        // here); the seed's bytes beside the chunks it holds carry them. What travels is the bundle's start up to the
        // insert's end and the rest of the chunk that straddles it.
        var bundleBytes = File.ReadAllBytes(Path.Combine(_bed.ServerRoot, big.FileName));
        // The asset does not start at offset 0 of the bundle, so the insert is located by its
        // first 256 bytes. The result is the offset just behind its last byte.
        var insertEnd = bundleBytes.AsSpan().IndexOf(inserted.AsSpan(0, 256)) + inserted.Length;
        var index = ChunkIndex.Read(File.ReadAllBytes(Path.Combine(_bed.ServerRoot, PackageLayout.ChunkIndexFileName(big.FileName, big.ChunkIndex!.Sha256))), "big");
        // OffsetOf(i + 1) is where chunk i ends, so this finds the first chunk that reaches the
        // insert's end. It may hold old bytes behind the insert, and those may still travel.
        var straddling = Enumerable.Range(0, index.Count).First(i => index.OffsetOf(i + 1) >= insertEnd);
        var ranges = RequestsFor(big).Select(r => r.Range!["bytes=".Length..].Split('-').Select(n => long.Parse(n, CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.NotEmpty(ranges);
        // r[1] is the last byte fetched, inclusive, while the offset is the first byte of the next
        // chunk, hence the strict comparison.
        Assert.All(ranges, r => Assert.True(r[1] < index.OffsetOf(straddling + 1), $"bytes {r[0]}-{r[1]} lie after the chunk that ends at {index.OffsetOf(straddling + 1)}"));
        // At least the 20,000 new bytes must travel, and at most everything from the bundle's
        // first byte to the end of the straddling chunk.
        Assert.InRange(ranges.Sum(r => r[1] - r[0] + 1), inserted.Length, index.OffsetOf(straddling + 1));
        Assert.Empty(_bed.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AFirstDownloadHasNoSeedSoNoIndexIsFetched()
    {
        var first = Publish("1", Blob(2), 1);
        var package = _bed.InitializeHosted();
        var downloader = _bed.Update(package);

        // With nothing local to patch from, the total is the plain sum of the bundle sizes.
        Assert.Equal(first.Manifest.Bundles.Sum(b => b.Size), downloader.TotalDownloadBytes);
        Assert.DoesNotContain(_bed.Server.Requests, r => r.FileName.EndsWith(PackageLayout.ChunkIndexExtension, StringComparison.Ordinal) || r.Range is not null);
    }

    [Fact]
    public void AShippedBundleCutAtItsEntriesLendsItsChunksByTheIndexShippedBesideIt()
    {
        // Sixty entries of 3,000 bytes, smaller than the 4,096 in the chunk parameters, so the
        // match depends on cuts made at the entries and not on cuts found in the content.
        var entries = Enumerable.Range(0, 60).Select(i => Blob(300 + i)[..3000]).ToArray();
        void Fill(PackageWriter w)
        {
            w.ChunkParameters = Small;
            for (var i = 0; i < entries.Length; i++)
            {
                w.AddAsset("many", $"Assets/Many/e{i:D2}.bytes", AssetType.RawBytes, entries[i]);
            }
        }
        var first = _bed.Publish("1", Fill, release: 1);
        var shipped = Path.Combine(_bed.BuiltinRoot, PackageTestBed.Name);
        Directory.CreateDirectory(shipped);
        // The chunk indexes are copied along with the bundles; they carry the entry cuts that the
        // shipped bundle alone does not show.
        foreach (var name in first.BundleFileNames.Concat(first.ChunkIndexFileNames!))
        {
            File.Copy(Path.Combine(_bed.ServerRoot, name), Path.Combine(shipped, name));
        }
        entries[30] = Blob(999)[..3000];
        var next = _bed.Publish("2", Fill, release: 2);
        var package = _bed.InitializeHosted();
        _bed.Server.ClearRequests();
        _bed.Update(package);

        var bundle = next.Manifest.Bundles.Single();
        AssertInCacheAsPublished(bundle);
        // The replaced entry alone travels: cut by content here, the shipped file would share too few chunks to be worth a patch.
        Assert.All(RequestsFor(bundle), r => Assert.NotNull(r.Range));
        // One entry of 3,000 bytes may bring at most 100 bytes with it, so neither neighbour may
        // be fetched.
        Assert.InRange(RequestsFor(bundle).Sum(r => RangeBytes(r.Range)), 3000, 3000 + 100);
        Assert.Empty(_bed.Log.Messages(LogLevel.Warning));
    }

    public enum Breakage
    {
        ServerIgnoresRanges,
        AnswersAnotherRange,
        TruncatesARange,
        CorruptsARange,
        IndexAltered,
        PageAltered,
        /// <summary>
        /// Has no case in the switch of the test, because the damage has to come after the manifest
        /// update and is done there.
        /// </summary>
        SeedChangedAfterIndexing,
    }

    /// <summary>
    /// Takes the values from the enum, so a new member runs as a case of its own. It has to be
    /// given its damage in the test, or the patch succeeds and the checks for a fallback fail.
    /// </summary>
    public static TheoryData<Breakage> Breakages => new(Enum.GetValues<Breakage>());

    [Theory]
    [MemberData(nameof(Breakages))]
    public void APatchThatCannotWorkFallsBackToTheWholeFileOnceWithOneLogLine(Breakage breakage)
    {
        var (package, next, _) = Changed();
        var big = Big(next);
        switch (breakage)
        {
            case Breakage.ServerIgnoresRanges:
                _bed.Server.SupportsRanges = false;
                break;
            case Breakage.AnswersAnotherRange:
                // An injected fault is used up by one request for this file, so the first range is
                // answered wrongly and the whole file asked for afterwards arrives intact. The
                // next two cases work the same way.
                _bed.Server.InjectFault(big.FileName, ServerFault.WrongRange);
                break;
            case Breakage.TruncatesARange:
                _bed.Server.InjectFault(big.FileName, ServerFault.TruncatedBody);
                break;
            case Breakage.CorruptsARange:
                _bed.Server.InjectFault(big.FileName, ServerFault.CorruptBytes);
                break;
            case Breakage.IndexAltered:
                var indexPath = Path.Combine(_bed.ServerRoot, PackageLayout.ChunkIndexFileName(big.FileName, big.ChunkIndex!.Sha256));
                var index = File.ReadAllBytes(indexPath);
                // The file keeps its name while its content no longer matches the hash the
                // manifest holds for it.
                index[^1] ^= 1;
                File.WriteAllBytes(indexPath, index);
                break;
            case Breakage.PageAltered:
                // One byte of every page differs from the name the top table gives it, so whichever is fetched fails its check.
                var top = ChunkIndexTop.Read(File.ReadAllBytes(Path.Combine(_bed.ServerRoot, PackageLayout.ChunkIndexFileName(big.FileName, big.ChunkIndex!.Sha256))), "top");
                var pagesPath = Path.Combine(_bed.ServerRoot, PackageLayout.ChunkPagesFileName(big.FileName, big.ChunkIndex!.Sha256));
                var pages = File.ReadAllBytes(pagesPath);
                foreach (var page in top.Pages)
                {
                    pages[page.PagesOffset + 4] ^= 1;
                }
                File.WriteAllBytes(pagesPath, pages);
                break;
        }
        UpdateManifest(package);
        if (breakage == Breakage.SeedChangedAfterIndexing)
        {
            // The earlier version is damaged on disk after the patch was planned on it: its time stamp moves with the write.
            var seed = Directory.GetFiles(_bed.CacheBundles, "big_*.bundle").Single(f => !f.EndsWith(big.FileName, StringComparison.Ordinal));
            var bytes = File.ReadAllBytes(seed);
            // A third of the way in is far from the edit in the middle, so the damaged byte lies
            // in a stretch that the patch would copy from the seed.
            bytes[bytes.Length / 3] ^= 0xFF;
            File.WriteAllBytes(seed, bytes);
            // Moves the time stamp clearly forward; a write within the clock's resolution of the
            // first could otherwise leave it looking unchanged.
            File.SetLastWriteTimeUtc(seed, DateTime.UtcNow.AddMinutes(1));
        }
        var (downloader, progress) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        AssertInCacheAsPublished(big);
        // Ranges may have been tried before, but exactly one request asks for the whole file, so
        // the fallback is neither skipped nor repeated.
        Assert.Single(RequestsFor(big), r => r.Range is null);
        var warnings = _bed.Log.Messages(LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains(big.FileName, warnings[0]);
        // Counted as what travelled: the whole file at the end.
        Assert.True(downloader.TotalDownloadBytes >= big.Size);
        Assert.Equal(downloader.TotalDownloadBytes, progress[^1]);
    }

    [Fact]
    public void ASeedChangedBeforePlanningIsCutAgainAndStillLendsItsChunks()
    {
        var (package, next, _) = Changed();
        var big = Big(next);
        // Version 2 is not downloaded yet, so exactly one bundle matches and no filter on the name
        // is needed.
        var seed = Directory.GetFiles(_bed.CacheBundles, "big_*.bundle").Single();
        // Its index is cut from it on first use; a later write to the seed makes that index stale.
        var bytes = File.ReadAllBytes(seed);
        // Clears the start of the seed, far from the edit at 524,288, so the chunks there are lost
        // to the patch while the rest can still be lent.
        bytes.AsSpan(0, 5000).Clear();
        File.WriteAllBytes(seed, bytes);
        File.SetLastWriteTimeUtc(seed, DateTime.UtcNow.AddMinutes(1));
        // Runs after the damage, the reverse of SeedChangedAfterIndexing, so the plan is made on
        // the file as it now is and no fallback is due.
        UpdateManifest(package);
        var (downloader, _) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        AssertInCacheAsPublished(big);
        Assert.All(RequestsFor(big), r => Assert.NotNull(r.Range));
        Assert.Empty(_bed.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AnInterruptedPatchResumesAfterARestartAndFetchesNothingTwice()
    {
        // Eight edits about 116,500 bytes apart give enough separate ranges for the third request
        // to fail with work still left.
        var (package, next, _) = Changed(regions: 8);
        var big = Big(next);
        // Two ranges arrive, the third connection drops; with no retry the run ends there, as a killed one would.
        _bed.Server.InjectFault(big.FileName, ServerFault.Pass, ServerFault.Pass, ServerFault.DropConnection);
        UpdateManifest(package);
        var (failed, _) = Download(package, retries: 0);
        Assert.Equal(OperationStatus.Failed, failed.Status);
        // A range arrived when the partial holds its bytes where they belong.
        var wanted = File.ReadAllBytes(Path.Combine(_bed.ServerRoot, big.FileName));
        // The failed run leaves its partial file beside the final name; the resumed run builds on
        // it.
        var held = File.ReadAllBytes(Cached(big) + ".partial");
        // Compares bytes on disk instead of counting the answers served, since a served range need
        // not have been written. The length check comes first, because slicing past the end of a
        // short partial would throw.
        var arrived = _bed.Server.Served.Where(r => r.FileName == big.FileName).Select(r => r.Range).Where(range =>
        {
            var parts = range!["bytes=".Length..].Split('-');
            var (from, to) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            return to < held.Length && held.AsSpan(from, to - from + 1).SequenceEqual(wanted.AsSpan(from, to - from + 1));
        }).ToHashSet();
        Assert.NotEmpty(arrived);

        _bed.Server.ClearRequests();
        // The second run starts with a new package after the restart, so what it knows of the
        // first run has to come from disk.
        _bed.Restart();
        var again = _bed.InitializeHosted();
        UpdateManifest(again);
        var (resumed, _) = Download(again);

        Assert.True(resumed.Status == OperationStatus.Succeeded, resumed.Error);
        AssertInCacheAsPublished(big);
        var second = RequestsFor(big);
        Assert.NotEmpty(second);
        // Ranges are compared as header text, so a range that had arrived must not be asked for
        // again with the same bounds.
        Assert.All(second, r => Assert.DoesNotContain(r.Range, arrived));
        // A resume that fell back to the whole file would pass the check above, so it is ruled out
        // here.
        Assert.DoesNotContain(second, r => r.Range is null);
    }
}
