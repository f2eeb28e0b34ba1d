using Orvanta.Engine;
using Orvanta.Engine.Operations;
using Orvanta.Packages;
using Orvanta.Packages.FileSystems;

namespace Orvanta.Bench.Patch;

/// <summary>The shell's package system in this process, on its real clock: one update of a cache folder from the benchmark's server, as the update sequence runs it.</summary>
public sealed class OurClient : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly PackageContext _context;
    private readonly AssetPackage _package;

    public OurClient(string cacheFolder, string baseAddress, string publicKey)
    {
        _context = PackageContext.For(_runtime, new PackageSystemOptions { ManifestPublicKey = publicKey, DataDirectory = cacheFolder });
        _package = new AssetPackage("Bench", _context);
        Drive(_package.Initialize(new InitializeParameters(new CacheFileSystemParameters(new BenchRemote(baseAddress)) { RootFolder = cacheFolder })));
    }

    /// <summary>Version, manifest (with the patches' planning), download; returns the bytes the downloader said would travel and the seconds until the download began.</summary>
    public (long Bytes, double PlanSeconds) Update()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var version = Drive(_package.RequestPackageVersion());
        Drive(_package.UpdatePackageManifest(version.PackageVersion));
        var planned = clock.Elapsed.TotalSeconds;
        var downloader = _package.CreateDownloader(10, 3, 60);
        downloader.BeginDownload();
        Drive(downloader);
        return (downloader.TotalDownloadBytes, planned);
    }

    private T Drive<T>(T operation) where T : PackageOperation
    {
        while (!operation.IsDone)
        {
            _runtime.Tick();
            if (!operation.IsDone)
            {
                Thread.Sleep(1);
            }
        }
        return operation.Status == OperationStatus.Succeeded ? operation : throw new InvalidOperationException(operation.Error);
    }

    public void Dispose()
    {
        _context.Dispose();
        _runtime.Dispose();
    }
}
