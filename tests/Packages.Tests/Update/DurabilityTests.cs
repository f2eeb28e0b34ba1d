/*
 * Checks how files move from partial to pending to verified, and what a start makes of each state.
 * The tests build the state of an interrupted run by hand, either by writing a partial file or by
 * renaming verified.journal to pending.journal, and then initialise or download. A pending file
 * that matches must be promoted without any request; one that does not match must be removed and
 * fetched whole. The server's request log tells a local re-check from a new transfer.
 */
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

/// <summary>
/// Files are hashed as they are written and reach the disk in batches; a line written before its
/// batch was forced to disk sits in pending.journal and is trusted only after a re-check.
/// </summary>
public sealed class DurabilityTests : IDisposable
{
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private string CacheRoot => Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name);

    private string VerifiedJournal => Path.Combine(CacheRoot, "verified.journal");

    private string PendingJournal => Path.Combine(CacheRoot, "pending.journal");

    private static byte[] Bytes(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)((i * 31) ^ seed)).ToArray();

    private PackageWriteResult PublishTwoBundles() => _bed.Publish("1", w =>
    {
        w.AddAsset("code", "Assets/Code/a.bytes", AssetType.RawBytes, Bytes(200_000, 7));
        w.AddAsset("ui", "Assets/UI/data.bin", AssetType.RawBytes, Bytes(150_000, 3));
    });

    private static string FileOf(PackageWriteResult result, string bundle) => result.Manifest.Bundles.Single(b => b.Name == bundle).FileName;

    /// <summary>What a run killed after verifying every file but before its batch reached the disk leaves: all lines not yet durable.</summary>
    private void LeaveEveryLineNotDurable()
    {
        // The move throws if pending.journal already exists, so it can only follow a completed
        // update, which leaves no such file. The restart comes after it so that the next
        // initialisation reads the moved lines.
        File.Move(VerifiedJournal, PendingJournal);
        _bed.Restart();
        _bed.Server.ClearRequests();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResumedPartialIsVerifiedOverTheBytesBeforeTheResumeToo(bool corruptEarlierBytes)
    {
        var v1 = PublishTwoBundles();
        var ui = FileOf(v1, "ui");
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));
        var whole = File.ReadAllBytes(Path.Combine(_bed.ServerRoot, ui));
        var earlier = whole[..(whole.Length / 2)];
        if (corruptEarlierBytes)
        {
            // Byte 10 lies in the half that is already on disk, so the bytes sent after the resume
            // are all correct and cannot give the damage away.
            earlier[10] ^= 0xFF;
        }
        // The partial must be in place before the downloader runs, since its length decides where
        // the first request starts.
        File.WriteAllBytes(Path.Combine(_bed.CacheBundles, ui + ".partial"), earlier);

        // The one retry is needed in the corrupt case: the first attempt resumes and fails its
        // check, and the second fetches the whole file.
        var downloader = package.CreateDownloader(10, 1, 60);
        downloader.BeginDownload();
        _bed.Drive(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        var ranges = _bed.Server.Requests.Where(r => r.FileName == ui).Select(r => r.Range).ToList();
        // Only a digest that covers the earlier bytes notices them; the resumed attempt is then thrown away and fetched whole.
        Assert.Equal(corruptEarlierBytes ? [$"bytes={earlier.Length}-", null] : [$"bytes={earlier.Length}-"], ranges);
        Assert.Equal(whole, File.ReadAllBytes(Path.Combine(_bed.CacheBundles, ui)));
    }

    [Fact]
    public void AFinishedDownloadIsDurableAndLeavesNothingToReCheck()
    {
        var v1 = PublishTwoBundles();
        _bed.Update(_bed.InitializeHosted());

        // A pending.journal left here would make the next start hash the files again.
        Assert.False(File.Exists(PendingJournal));
        // Each line records the file with the size and SHA-256 it was verified at.
        Assert.Equal(
            v1.Manifest.Bundles.Select(b => $"{b.FileName} {b.Size} {b.Sha256}").Order(StringComparer.Ordinal),
            File.ReadAllLines(VerifiedJournal).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ANotDurableFileThatMatchesIsTrustedAfterAReCheckWithoutARequest()
    {
        var v1 = PublishTwoBundles();
        _bed.Update(_bed.InitializeHosted());
        LeaveEveryLineNotDurable();

        var package = _bed.InitializeHosted();

        // Initialisation has already done the re-check by this point, so both bundles count as
        // present.
        Assert.Equal(0, package.CreateDownloader(10, 3, 60).TotalDownloadCount);
        Assert.Empty(_bed.Server.Requests);
        Assert.False(File.Exists(PendingJournal));
        // The re-checked lines have to move back to verified.journal, one per bundle; otherwise
        // the files would lose their record at the next start.
        Assert.Equal(v1.BundleFileNames.Count, File.ReadAllLines(VerifiedJournal).Length);
    }

    [Fact]
    public void ANotDurableFileWhoseBytesAreWrongIsDeletedAndDownloadedAgain()
    {
        var v1 = PublishTwoBundles();
        var ui = FileOf(v1, "ui");
        var code = FileOf(v1, "code");
        _bed.Update(_bed.InitializeHosted());
        var cached = Path.Combine(_bed.CacheBundles, ui);
        var bytes = File.ReadAllBytes(cached);
        // Changes the last byte but not the size, and happens before the journal is moved, so the
        // pending line still names the correct hash.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);
        LeaveEveryLineNotDurable();

        var package = _bed.InitializeHosted();
        // The file is already gone after initialisation, before any downloader exists.
        Assert.DoesNotContain(ui, _bed.CachedFiles());
        var downloader = package.CreateDownloader(10, 3, 60);
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        _bed.Drive(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // Compares the entire log: one request, for ui, with no range. The bad file is not used as
        // a base to resume from, and the intact code bundle is not fetched.
        Assert.Equal([(ui, (string?)null)], _bed.Server.Requests);
        Assert.DoesNotContain(code, _bed.Server.RequestedFiles);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_bed.ServerRoot, ui)), File.ReadAllBytes(cached));
    }
}
