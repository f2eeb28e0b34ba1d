/*
 * Writes a signed package cache to a temporary folder and opens it through the package system, all
 * within the constructor. Initialisation advances only when the engine is ticked, so the
 * constructor ticks it until the operation ends. The package system is reached through static
 * calls shared by the process, so fixtures must be used one after another, each disposed before
 * the next is built.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orvanta.Engine;
using Orvanta.Engine.Time;
using Orvanta.Packages;
using Orvanta.Packages.Formats;
using Orvanta.Shell;

namespace Orvanta.Bench.Packages;

/// <summary>
/// A complete package cache (<see cref="CachedPackage"/>) and the package initialised on it the way
/// the shell's Host mode does it, so it reads that manifest back from the cache.
/// </summary>
public sealed class CacheFixture : IDisposable
{
    private const string PackageName = CachedPackage.PackageName;

    private readonly DirectoryInfo _temp;

    public CacheFixture(int bundleCount)
    {
        _temp = Directory.CreateTempSubdirectory("orvanta-bench-missing-");
        Manifest = CachedPackage.Create(_temp.FullName, bundleCount);
        BundlesFolder = CachedPackage.BundlesFolder(_temp.FullName);
        var dataDirectory = CachedPackage.DataDirectory(_temp.FullName);
        var publicKey = File.ReadAllText(CachedPackage.PublicKeyPath(_temp.FullName));
        var builtin = CachedPackage.BuiltinFolder(_temp.FullName);
        _ = new EngineRuntime(new ManualClock());
        // Clears what an earlier user of the package system left behind before it is set up on
        // this folder.
        AssetPackages.Destroy();
        AssetPackages.Initialize(new PackageSystemOptions { ManifestPublicKey = publicKey, DataDirectory = dataDirectory, BuiltinRoot = builtin });
        Package = AssetPackages.CreatePackage(PackageName);
        var config = new AssetPackageConfig
        {
            PlayMode = PlayMode.Host,
            PackageName = PackageName,
            DefaultHostServer = "http://127.0.0.1:9",
            FallbackHostServer = "http://127.0.0.1:9",
            ResourcePath = "TEST/Android/MORVA/V1.0.0",
        };
        var initialization = Package.Initialize(PackageParameters.For(config));
        var watch = Stopwatch.StartNew();
        while (!initialization.IsDone && watch.Elapsed < TimeSpan.FromMinutes(1))
        {
            EngineRuntime.Current.Tick();
            Thread.Sleep(1);
        }
        // Also catches the one-minute limit, since an unfinished operation has not succeeded. A
        // missing manifest fails too, as null differs from any count.
        if (initialization.Status != OperationStatus.Succeeded || Package.ActiveManifest?.Bundles.Count != bundleCount)
        {
            throw new InvalidOperationException($"The cached package did not initialise with its {bundleCount} bundles: {initialization.Error}");
        }
    }

    public AssetPackage Package { get; }

    /// <summary>
    /// The manifest as it was written to the cache; Package.ActiveManifest is the one read back.
    /// </summary>
    public PackageManifest Manifest { get; }

    public string BundlesFolder { get; }

    public void Dispose()
    {
        // The package system is shut down before its files are deleted.
        AssetPackages.Destroy();
        _temp.Delete(recursive: true);
    }
}
