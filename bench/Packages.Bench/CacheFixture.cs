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
/// A package cache as the package system leaves it after a complete download: every bundle of a
/// signed manifest in bundles/, one journal line per bundle, the manifest in manifests/ and the
/// active version, laid out as docs/formats.md (Cache layout) describes. The package is then
/// initialised the way the shell's Host mode does it, so it reads that manifest back from the cache.
/// </summary>
public sealed class CacheFixture : IDisposable
{
    public const string PackageName = "DefaultPackage";
    public const string PackageVersion = "1";

    private readonly DirectoryInfo _temp;

    public CacheFixture(int bundleCount)
    {
        _temp = Directory.CreateTempSubdirectory("orvanta-bench-missing-");
        var keys = ManifestKeyPair.Generate();
        var content = Path.Combine(_temp.FullName, "content");
        var writer = new PackageWriter(PackageName, PackageVersion) { BundleFileForm = bundle => [.. new byte[32], .. bundle] };
        for (var i = 0; i < bundleCount; i++)
        {
            var name = "b" + i.ToString("D5", CultureInfo.InvariantCulture);
            writer.AddAsset(name, "Assets/Bench/" + name + ".bytes", AssetType.RawBytes, Encoding.UTF8.GetBytes("bundle " + name));
        }
        using (var signer = new ManifestSigner(keys.PrivateKeyPkcs8Base64))
        {
            writer.Write(content, signer);
        }

        var dataDirectory = Path.Combine(_temp.FullName, "data");
        var cache = Path.Combine(dataDirectory, "Packages", PackageName);
        BundlesFolder = Path.Combine(cache, "bundles");
        Directory.CreateDirectory(BundlesFolder);
        Directory.CreateDirectory(Path.Combine(cache, "manifests"));
        var manifestFile = PackageLayout.ManifestFileName(PackageName, PackageVersion);
        var journal = new StringBuilder();
        using (var verifier = new ManifestVerifier(keys.PublicKeyBase64))
        {
            Manifest = verifier.Verify(File.ReadAllBytes(Path.Combine(content, manifestFile)), manifestFile);
        }
        foreach (var bundle in Manifest.Bundles)
        {
            File.Copy(Path.Combine(content, bundle.FileName), Path.Combine(BundlesFolder, bundle.FileName));
            journal.Append(bundle.FileName).Append(' ').Append(bundle.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        File.Copy(Path.Combine(content, manifestFile), Path.Combine(cache, "manifests", manifestFile));
        File.WriteAllText(Path.Combine(cache, "verified.journal"), journal.ToString());
        File.WriteAllText(Path.Combine(cache, "active.version"), PackageVersion);
        Directory.Delete(content, recursive: true);

        var builtin = Path.Combine(_temp.FullName, "builtin");
        Directory.CreateDirectory(builtin);
        _ = new EngineRuntime(new ManualClock());
        AssetPackages.Destroy();
        AssetPackages.Initialize(new PackageSystemOptions { ManifestPublicKey = keys.PublicKeyBase64, DataDirectory = dataDirectory, BuiltinRoot = builtin });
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
        if (initialization.Status != OperationStatus.Succeeded || Package.ActiveManifest?.Bundles.Count != bundleCount)
        {
            throw new InvalidOperationException($"The cached package did not initialise with its {bundleCount} bundles: {initialization.Error}");
        }
    }

    public AssetPackage Package { get; }

    public PackageManifest Manifest { get; }

    public string BundlesFolder { get; }

    public void Dispose()
    {
        AssetPackages.Destroy();
        _temp.Delete(recursive: true);
    }
}
