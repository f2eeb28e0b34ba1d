using System.Diagnostics;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

/// <summary>
/// A dead or trickling content server reaches the download's error in about one time-out, not in
/// one time-out per attempt per file. The deadlines run on the bed's wall clock, which these
/// tests move in steps of a quarter second.
/// </summary>
public sealed class DownloadDeadlineTests : IDisposable
{
    private const int Timeout = 60;
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>32 bundles of 4 KB, the manifest fetched while the server still behaves.</summary>
    private AssetPackage ManifestOf32Files()
    {
        _bed.Publish("1", w =>
        {
            for (var i = 0; i < 32; i++)
            {
                w.AddAsset("b" + i, $"Assets/B/{i}.bytes", AssetType.RawBytes, Enumerable.Repeat((byte)i, 4096).ToArray());
            }
        });
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest(version.PackageVersion)).Status);
        return package;
    }

    /// <summary>Steps frames without moving the wall clock until the condition holds; the real deadline only guards against a hang.</summary>
    private void TickUntil(Func<bool> condition, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), "Gave up waiting for " + what);
            _bed.Clock.Advance(0.02);
            _bed.Runtime.Tick();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Begins the download, waits until the first ten requests reached the server, then moves the
    /// wall clock in steps up to a little past one time-out (a trickling answer sends one byte a
    /// step, received before the next step) and ticks until the download ends. Returns the
    /// wall-clock seconds after the requests at which the download was first seen done.
    /// </summary>
    private double RunAgainstABadServer(PackageDownloader downloader, double step, bool trickle)
    {
        downloader.BeginDownload();
        TickUntil(() => _bed.Server.Requests.Count >= 10, "the first ten requests");
        var started = _bed.WallClock.GetUtcNow();
        while (!downloader.IsDone && (_bed.WallClock.GetUtcNow() - started).TotalSeconds < Timeout + 5)
        {
            if (trickle)
            {
                var before = downloader.CurrentDownloadBytes;
                _bed.Server.LetTrickle(1);
                TickUntil(() => downloader.CurrentDownloadBytes > before || downloader.IsDone, "a trickled byte");
            }
            _bed.WallClock.Advance(TimeSpan.FromSeconds(step));
            _bed.Clock.Advance(0.02);
            _bed.Runtime.Tick();
        }
        var seen = (_bed.WallClock.GetUtcNow() - started).TotalSeconds;
        TickUntil(() => downloader.IsDone, "the end of the download");
        return seen;
    }

    [Theory]
    [InlineData(ServerFault.Stall, "no data arrived for 60 seconds")]
    [InlineData(ServerFault.Trickle, "below the floor of 1024 bytes per second")]
    public void ADeadOrTricklingServerEndsTheDownloadInAboutOneTimeOut(ServerFault fault, string reason)
    {
        var package = ManifestOf32Files();
        _bed.Server.ClearRequests();
        _bed.Server.Always = fault;
        var downloader = package.CreateDownloader(10, 3, Timeout);
        var errors = new List<string>();
        downloader.FileFailed = (_, error) => errors.Add(error);

        var seconds = RunAgainstABadServer(downloader, fault == ServerFault.Trickle ? 5 : 0.25, fault == ServerFault.Trickle);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains(reason, downloader.Error);
        Assert.Equal(PackageFailureKind.TimedOut, downloader.Failure!.Kind);
        // Not before the time-out, and no attempt after it: every retry or later file would be another request.
        Assert.True(seconds >= Timeout, $"The download ended after {seconds} s, before its time-out.");
        Assert.InRange(_bed.Server.Requests.Count, 1, 10);
        Assert.Empty(errors);
    }

    [Fact]
    public void TheDownloadAfterTheDialogResumesOnceTheServerIsBack()
    {
        var package = ManifestOf32Files();
        _bed.Server.Always = ServerFault.Stall;
        RunAgainstABadServer(package.CreateDownloader(10, 3, Timeout), 0.25, trickle: false);
        _bed.Server.Always = null;

        var again = package.CreateDownloader(10, 3, Timeout);
        again.BeginDownload();
        _bed.Drive(again);

        Assert.Equal(OperationStatus.Succeeded, again.Status);
        Assert.Equal(32, _bed.CachedFiles().Count(f => f.EndsWith(".bundle", StringComparison.Ordinal)));
    }

    [Fact]
    public void AVersionRequestToAServerThatNeverAnswersTimesOutOnTheWallClockOnEachAddress()
    {
        _bed.Publish("1", w => w.AddAsset("a", "Assets/A.bytes", AssetType.RawBytes, [1, 2, 3]));
        var package = _bed.InitializeHosted();
        _bed.Server.ClearRequests();
        _bed.Server.Always = ServerFault.Stall;

        var version = package.RequestPackageVersion(timeout: 5);
        TickUntil(() => !_bed.Server.Requests.IsEmpty, "the request to the main address");
        _bed.WallClock.Advance(TimeSpan.FromSeconds(4.5));
        _bed.Runtime.Tick();
        Assert.False(version.IsDone);
        Assert.Single(_bed.Server.Requests);
        _bed.WallClock.Advance(TimeSpan.FromSeconds(0.5));
        TickUntil(() => _bed.Server.Requests.Count >= 2, "the request to the fallback address");
        _bed.WallClock.Advance(TimeSpan.FromSeconds(5));
        TickUntil(() => version.IsDone, "the end of the version request");

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("no answer within 5 seconds", version.Error);
    }
}
