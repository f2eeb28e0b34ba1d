using System.Diagnostics;
using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Time;
using Microsoft.Extensions.Time.Testing;
using Orvanta.Packages.FileSystems;
using Orvanta.Packages.Formats;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Support;

/// <summary>
/// A content server on loopback serving packages built with the real writer, a data folder, an
/// engine stepped by a manual clock, and packages made with a context of their own (no class-wide
/// registry, so beds run side by side); <see cref="Restart"/> stands in for the next start of the
/// application on the same data folder.
/// </summary>
public sealed class PackageTestBed : IDisposable
{
    public const string Name = "DefaultPackage";

    private readonly TempFolder _temp = new();
    private readonly List<AssetPackage> _packages = new();

    public PackageTestBed()
    {
        ServerRoot = _temp.Combine("server");
        DataDirectory = _temp.Combine("data");
        BuiltinRoot = _temp.Combine("builtin");
        Directory.CreateDirectory(ServerRoot);
        Server = new StaticFileServer(ServerRoot);
        Remote = new TestRemoteServices(Server.BaseAddress, Server.BaseAddress);
        Restart();
    }

    public static ManifestKeyPair Keys { get; } = ManifestKeyPair.Generate();

    public string ServerRoot { get; }

    public string DataDirectory { get; }

    public string BuiltinRoot { get; }

    public StaticFileServer Server { get; }

    public IRemoteServices Remote { get; set; }

    public ManualClock Clock { get; private set; } = null!;

    public EngineRuntime Runtime { get; private set; } = null!;

    public MemoryLogSink Log { get; private set; } = null!;

    public PackageSystemOptions Options { get; private set; } = null!;

    /// <summary>The manifest limits the next <see cref="Restart"/> gives the package system.</summary>
    public ManifestLimits ManifestLimits { get; set; } = ManifestLimits.Default;

    public PackageContext Context { get; private set; } = null!;

    /// <summary>The runtime's wall clock (fetch time-outs, download deadlines); it stands still unless a test moves it, so no deadline passes by accident.</summary>
    public FakeTimeProvider WallClock { get; private set; } = null!;

    public string CacheBundles => Path.Combine(DataDirectory, "Packages", Name, "bundles");

    public void Restart()
    {
        UnloadPackages();
        Clock = new ManualClock();
        WallClock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        Log = new MemoryLogSink();
        Runtime = new EngineRuntime(Clock, wallClock: WallClock);
        Runtime.Log.AddSink(Log);
        Options = new PackageSystemOptions
        {
            ManifestPublicKey = Keys.PublicKeyBase64,
            DataDirectory = DataDirectory,
            BuiltinRoot = BuiltinRoot,
            ManifestLimits = ManifestLimits,
        };
        Context = PackageContext.For(Runtime, Options);
    }

    /// <summary>Builds a package version into the server folder and makes it the one the version file names.</summary>
    public PackageWriteResult Publish(string version, Action<PackageWriter> fill, Func<byte[], byte[]>? fileForm = null, long release = 0)
    {
        var writer = new PackageWriter(Name, version) { BundleFileForm = fileForm, Release = release };
        fill(writer);
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        return writer.Write(ServerRoot, signer);
    }

    /// <summary>Builds a package version as <see cref="Publish"/> does, but serves its manifest in the JSON form that shells before the binary form wrote.</summary>
    public PackageWriteResult PublishJsonForm(string version, Action<PackageWriter> fill, long release = 0)
    {
        var result = Publish(version, fill, release: release);
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        File.WriteAllBytes(Path.Combine(ServerRoot, result.ManifestFileName), signer.SignJson(result.Manifest));
        return result;
    }

    /// <summary>
    /// Signs <paramref name="canonical"/> exactly as given (it need not follow the rules) with the
    /// trusted key, or another one, and serves it as the manifest of <paramref name="version"/>.
    /// </summary>
    public void PublishSignedBytes(string version, byte[] canonical, ManifestKeyPair? keys = null)
    {
        keys ??= Keys;
        using var key = ManifestKeys.ImportPrivateKey(keys.PrivateKeyPkcs8Base64);
        var signature = key.SignData(canonical, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var file = new SignedManifestFile(1, SignedManifestFile.EcdsaP256Sha256, keys.KeyId, Convert.ToBase64String(canonical), Convert.ToBase64String(signature));
        File.WriteAllBytes(Path.Combine(ServerRoot, PackageLayout.ManifestFileName(Name, version)), System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(file, PackagesJsonContext.Default.SignedManifestFile));
        File.WriteAllBytes(Path.Combine(ServerRoot, PackageLayout.VersionFileName(Name)), VersionFile.Encode(version));
    }

    public AssetPackage CreatePackage()
    {
        var package = new AssetPackage(Name, Context);
        _packages.Add(package);
        return package;
    }

    /// <summary>Creates and initialises the package as a content-hosted one: built-in files plus the cache.</summary>
    public AssetPackage InitializeHosted(IDecryptionServices? decryption = null)
    {
        var package = CreatePackage();
        var init = Drive(package.Initialize(new InitializeParameters(
            new BuiltinFileSystemParameters(),
            new CacheFileSystemParameters(Remote, decryption))));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return package;
    }

    /// <summary>Version request, manifest update and download, each required to succeed.</summary>
    public PackageDownloader Update(AssetPackage package)
    {
        var version = Drive(package.RequestPackageVersion());
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var manifest = Drive(package.UpdatePackageManifest(version.PackageVersion));
        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.BeginDownload();
        Drive(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        return downloader;
    }

    /// <summary>Steps frames until the operation is done; the deadline only guards against a hang.</summary>
    public T Drive<T>(T operation) where T : IWaitable
    {
        var deadline = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "The operation did not finish.");
            Clock.Advance(0.02);
            Runtime.Tick();
            if (!operation.IsDone)
            {
                Thread.Yield();
            }
        }
        return operation;
    }

    public string[] CachedFiles() => Directory.Exists(CacheBundles)
        ? Directory.GetFiles(CacheBundles).Select(f => Path.GetFileName(f)).OrderBy(n => n, StringComparer.Ordinal).ToArray()
        : [];

    private void UnloadPackages()
    {
        foreach (var package in _packages)
        {
            package.UnloadAll();
        }
        _packages.Clear();
    }

    public void Dispose()
    {
        UnloadPackages();
        Server.Dispose();
        _temp.Dispose();
    }
}
