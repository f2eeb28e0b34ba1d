/*
 * Checks on which thread, and in how many frames, the downloader asks remote services for bundle
 * addresses. Each test installs a recording service on its bed, downloads 100 bundles and examines
 * the recorded calls. A plain service must be called on the main thread in batches, while one
 * marked IConcurrentRemoteServices must be called from other threads.
 */
using System.Collections.Concurrent;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

public sealed class BundleAddressTests : IDisposable
{
    /// <summary>
    /// More than one batch of 64 but less than two, so the addresses split as 64 and 36.
    /// </summary>
    private const int Bundles = 100;
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void RemoteServicesForTheMainThreadAreAskedABatchOfAddressesAtATime()
    {
        var remote = new CountingRemoteServices(_bed.Server.BaseAddress, _bed.Runtime);
        // Must be set before Download, because InitializeHosted passes the bed's Remote to the
        // cache file system.
        _bed.Remote = remote;
        var mainThread = Environment.CurrentManagedThreadId;

        Download();

        // Leaves out the version and manifest files, whose addresses are not under test.
        var bundleCalls = remote.Calls.Where(c => c.FileName.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        // Main and fallback calls are both recorded, so this count also fails if an address is
        // asked for twice.
        Assert.Equal(Bundles, bundleCalls.Count);
        Assert.All(bundleCalls, c => Assert.Equal(mainThread, c.Thread));
        // 100 files are two batches of 64 at most, however many frames the transfer takes.
        Assert.InRange(bundleCalls.Select(c => c.Frame).Distinct().Count(), 1, 2);
    }

    [Fact]
    public void RemoteServicesThatAnyThreadMayCallSignOnTheWorkers()
    {
        var remote = new ConcurrentCountingRemoteServices(_bed.Server.BaseAddress, _bed.Runtime);
        _bed.Remote = remote;
        var mainThread = Environment.CurrentManagedThreadId;

        Download();

        var bundleCalls = remote.Calls.Where(c => c.FileName.EndsWith(".bundle", StringComparison.Ordinal)).ToList();
        Assert.Equal(Bundles, bundleCalls.Count);
        Assert.DoesNotContain(bundleCalls, c => c.Thread == mainThread);
    }

    private void Download()
    {
        _bed.Publish("1", w =>
        {
            for (var i = 0; i < Bundles; i++)
            {
                // The first byte is i, which gives the 100 bundles different contents.
                w.AddAsset("b" + i, $"Assets/Data/b{i}.bin", AssetType.RawBytes, [(byte)i, (byte)(i >> 8), 1, 2, 3]);
            }
        });
        var package = _bed.InitializeHosted();
        var downloader = _bed.Update(package);
        Assert.Equal(Bundles, downloader.TotalDownloadCount);
    }

    private class CountingRemoteServices(string server, Engine.EngineRuntime runtime) : IRemoteServices
    {
        /// <summary>
        /// A concurrent queue, because the derived service is called from worker threads.
        /// </summary>
        public ConcurrentQueue<(string FileName, int Thread, long Frame)> Calls { get; } = new();

        public string GetRemoteMainURL(string fileName) => Record(fileName);

        public string GetRemoteFallbackURL(string fileName) => Record(fileName);

        private string Record(string fileName)
        {
            // The frame count is read only to group calls; a worker reading it sees some recent frame.
            Calls.Enqueue((fileName, Environment.CurrentManagedThreadId, runtime.Frame.FrameCount));
            return server + "/" + fileName;
        }
    }

    /// <summary>
    /// Adds no members; the interface alone tells the downloader that other threads may call it.
    /// </summary>
    private sealed class ConcurrentCountingRemoteServices(string server, Engine.EngineRuntime runtime)
        : CountingRemoteServices(server, runtime), IConcurrentRemoteServices;
}
