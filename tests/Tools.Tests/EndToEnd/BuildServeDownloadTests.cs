/*
 * Takes built content through a running content server and into a package cache, all within one
 * test. InitializeAsync starts the server over an empty content root, so a test calls Build first,
 * then OpenHostPackage, then Update, which asks for the version, loads its manifest and downloads
 * what the cache lacks. Package operations advance only when Drive ticks the runtime and moves the
 * manual clock, while the server answers in real time. StartApplication replaces the clock,
 * runtime, shell and package contexts but keeps the input, server, log and data folder, which is
 * how a test plays a second start over the same cache.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Operations;
using Orvanta.Engine.Time;
using Orvanta.Packages;
using Orvanta.Packages.Formats;
using Orvanta.Shell;
using Orvanta.Shell.Settings;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Pack;
using Orvanta.Tools.Serve;
using Orvanta.Tools.Tests.Pack;
using Orvanta.Tools.Tests.Serve;

namespace Orvanta.Tools.Tests.EndToEnd;

/// <summary>
/// The whole content path on loopback: the builder writes a version, the real content server
/// serves it under signed links, and the package system brings a cache up to date through the
/// shell's remote services and offset-form decryption. Each start is a runtime of its own with
/// its own shell context and package context, so nothing here is class-wide.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The test framework disposes what it owns in DisposeAsync (IAsyncLifetime).")]
public sealed class BuildServeDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// The server checks links with this key and the settings sign with it, so links match until a
    /// test swaps the key in the settings.
    /// </summary>
    private const string SigningKey = "EndToEndKey0123456789abcdefghijk";

    private readonly TestInput _input = new();
    private readonly TempFolder _data = new();
    private readonly LineLog _log = new();
    private ContentServer _server = null!;
    private ShellSettings _settings = null!;
    private ManualClock _clock = null!;
    private EngineRuntime _runtime = null!;
    private ShellContext _shell = null!;
    private PackageContext _packages = null!;

    public async Task InitializeAsync()
    {
        // No build has run yet, so the folder the server is pointed at has to be made here.
        Directory.CreateDirectory(_input.Root());
        // Port 0 lets the operating system pick a free port, so the address can be read only after
        // StartAsync, which is why the settings are made below it.
        _server = new ContentServer(new ServeOptions { ContentRoot = _input.Root(), Port = 0 }, SigningKey, _log);
        await _server.StartAsync();
        _settings = new ShellSettings
        {
            ContentServerAddress = _server.Address.ToString().TrimEnd('/'),
            ContentSigningKey = SigningKey,
            ManifestPublicKey = _input.Keys.PublicKeyBase64,
        };
        StartApplication();
    }

    /// <summary>
    /// The runtime ends before the server it downloads from, the log closes only after the server
    /// that writes to it, and the folders go last, once nothing uses them.
    /// </summary>
    public async Task DisposeAsync()
    {
        _runtime.Dispose();
        await _server.DisposeAsync();
        _log.Dispose();
        _input.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Installs a fresh runtime from the current _settings, so a changed setting takes effect only
    /// after a call to this. Packages opened earlier belong to the runtime it ends and have to be
    /// opened again.
    /// </summary>
    private void StartApplication()
    {
        // A restart ends the previous run first, as a process exit would.
        _runtime?.Dispose();
        _clock = new ManualClock();
        _runtime = new EngineRuntime(_clock) { DataDirectory = _data.Path };
        _shell = ShellContext.Install(_runtime, _settings);
        var options = _shell.PackageOptions;
        // Nothing here puts files in this folder, so bundles have to come from the server or the
        // cache. It is set before PackageContext.For receives the options.
        options.BuiltinRoot = Path.Combine(_data.Path, "builtin");
        _packages = PackageContext.For(_runtime, options);
    }

    /// <summary>
    /// Packs the input as it stands at the call, so a test writes its changes first. A failed build
    /// stops the test with the builder's own problems.
    /// </summary>
    private void Build(string version)
    {
        var outcome = _input.Build(version);
        Assert.True(outcome.Succeeded, string.Join("\n", outcome.Problems));
    }

    /// <summary>
    /// Ticks until the operation is done and returns it whether it succeeded or failed, so callers
    /// check Status. An operation that is already done comes back without a tick. Each pass adds
    /// 0.02 seconds to the manual clock, while the 30 second limit is real time: it catches a hang
    /// however far the manual clock has run.
    /// </summary>
    private T Drive<T>(T operation) where T : AsyncOperation
    {
        var deadline = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "The operation did not finish.");
            _clock.Advance(0.02);
            _runtime.Tick();
            if (!operation.IsDone)
            {
                // Gives other threads a turn to move the network work on between ticks; the pass
                // that finishes the operation skips it.
                Thread.Yield();
            }
        }
        return operation;
    }

    private AssetPackage OpenHostPackage()
    {
        var config = AssetPackageConfig.GetDefaultPackageConfig(_shell.Settings, HuanJing.DEBUG, PlayMode.Host, "DefaultPackage", "1.0.0");
        // The shell's path for this configuration has to be the one the test input builds to, or
        // the requests would look in a folder that holds no version.
        Assert.Equal(TestInput.ResourcePath, config.ResourcePath);
        var package = new AssetPackage(config.PackageName!, _packages);
        var init = Drive(package.Initialize(PackageParameters.For(config, _shell.LinkSigner)));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return package;
    }

    /// <summary>
    /// The version and the manifest must succeed, since the downloader works from the manifest. The
    /// downloader itself is returned unchecked, because its status and count are what the tests
    /// judge.
    /// </summary>
    private PackageDownloader Update(AssetPackage package, string expectedVersion, FaultSettings? faults = null)
    {
        var version = Drive(package.RequestPackageVersion());
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        Assert.Equal(expectedVersion, version.PackageVersion);
        var manifest = Drive(package.UpdatePackageManifest(version.PackageVersion));
        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
        // Faults start only once the manifest is in, so the version and manifest requests cannot
        // use up the limited number of them.
        if (faults is not null)
        {
            _server.Faults = faults;
        }
        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.BeginDownload();
        Drive(downloader);
        return downloader;
    }

    [Fact]
    public void FirstDownloadFillsTheCacheAndEveryAssetKindLoads()
    {
        Build("1");
        var package = OpenHostPackage();

        var downloader = Update(package, "1");

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // The cache starts empty, so all four bundles of the test input count as downloads.
        Assert.Equal(4, downloader.TotalDownloadCount);
        var assembly = package.LoadAsset(TestInput.AssemblyLocation, AssetType.RawBytes);
        Assert.True(assembly.IsSucceed(), assembly.LastError);
        Assert.Equal(_input.AssemblyBytes, assembly.GetRawBytes());
        Assert.Equal("line one\nline two\n", package.LoadAsset("Assets/Config/notes.txt", AssetType.Text).GetText());
        var atlas = package.LoadAsset("Assets/UI/Main", AssetType.SpriteAtlas).GetAsset<SpriteAtlas>();
        Assert.NotNull(atlas);
        // The border of 8 has to survive packing, download and loading, not just the picture.
        Assert.Equal(8, atlas.GetSprite("button")!.BorderLeft);
        Assert.IsType<ObjectTemplate>(package.LoadAsset("Assets/UI/Panel.prefab", AssetType.ObjectTemplate).AssetObject);
        // Without faults a bundle request has no reason to be refused or repeated, so a logged
        // status other than 200 fails the test.
        Assert.All(_log.Lines.Where(l => l.Contains(".bundle", StringComparison.Ordinal)), l => Assert.Contains(" 200 ", l));
    }

    [Fact]
    public void HandleUtilitiesTellARunningLoadFromAFinishedOne()
    {
        Build("1");
        var package = OpenHostPackage();
        Assert.True(Update(package, "1").Status == OperationStatus.Succeeded);

        var handle = package.LoadAssetAsync("Assets/Config/settings.json", AssetType.Text);
        // Read before anything ticks or waits, while the load is still running. The wait on the
        // next line finishes it without Drive and returns the same handle.
        var whileRunning = handle.IsSucceed();
        var same = handle.WaitForAsyncOperationComplete();

        Assert.False(whileRunning);
        Assert.Same(handle, same);
        Assert.True(handle.IsSucceed(), handle.LastError);
        Assert.Equal("{ \"speed\": 3 }", handle.GetText());
    }

    [Fact]
    public async Task SecondVersionWithOneChangedBundleDownloadsOnlyThatBundle()
    {
        Build("1");
        Assert.True(Update(OpenHostPackage(), "1").Status == OperationStatus.Succeeded);
        _input.Write("Assets/Config/notes.txt", "line one, changed\n");
        Build("2");
        // Can be read only after version 2 is built, because the name comes from that version's
        // manifest.
        var changed = PackRunnerSummaryOf("2");
        // The new runtime finds what version 1 left in the data folder: of the four bundles, three
        // are still good and one is left to download.
        StartApplication();

        var downloader = Update(OpenHostPackage(), "2");

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal(1, downloader.TotalDownloadCount);
        // The client can have its bytes before the server has written its log line, so the count
        // below waits for that line. Exactly one line then means one request and no retry.
        await _log.WaitForLineAsync(l => l.Contains(changed, StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
        Assert.Single(_log.Lines, l => l.Contains(changed, StringComparison.Ordinal));
    }

    [Fact]
    public void InjectedFaultsAreRetriedUntilTheCacheIsVerified()
    {
        Build("1");
        var package = OpenHostPackage();

        // Three faults at most, no more than the three retries each file has: which file draws
        // them depends on the order parallel requests arrive in, and all of them may hit one file.
        var downloader = Update(package, "1", new FaultSettings { DropRate = 0.3, TruncateRate = 0.3, CorruptRate = 0.3, ErrorRate = 0.2, PathContains = ".bundle", Limit = 3, Seed = 7 });

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // Without this the test could pass on a run that drew no fault and so showed nothing about
        // retries.
        Assert.True(_server.FaultsInjected > 0);
        Assert.Equal(_input.AssemblyBytes, package.LoadAsset(TestInput.AssemblyLocation, AssetType.RawBytes).GetRawBytes());
        // Each retry has to end in a finished file, with no unfinished piece left in the cache.
        Assert.DoesNotContain(Directory.GetFiles(package.CacheFolder!, "*", SearchOption.AllDirectories), f => f.EndsWith(".partial", StringComparison.Ordinal));
    }

    [Fact]
    public void LinksSignedWithAnotherKeyAreRefusedAndTheUpdateFails()
    {
        Build("1");
        // Only the shell's key changes; the server keeps the one it was constructed with. The
        // restart below is what hands the new settings to the shell context.
        _settings = _settings with { ContentSigningKey = "SomeOtherKey0123456789abcdefghij" };
        StartApplication();
        var package = OpenHostPackage();

        // Driven directly, because Update asserts that this very request succeeds. Opening the
        // package still works with the wrong key, so this is where the refusal shows.
        var version = Drive(package.RequestPackageVersion());

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains(_log.Lines, l => l.Contains(" 403 ", StringComparison.Ordinal) && l.Contains("wrong signature", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSamplesEmojiPicturesReachTheEmojiProviderAsTheResourceEmojiEmoji()
    {
        var pictures = Path.Combine(AppContext.BaseDirectory, "SampleResources", "Emoji", "Emoji.atlas");
        // The pictures go into the input as one atlas folder, and have to be there before the
        // build packs them.
        foreach (var png in Directory.GetFiles(pictures, "*.png"))
        {
            _input.Write("Assets/Resources/Emoji/Emoji.atlas/" + Path.GetFileName(png), File.ReadAllBytes(png));
        }
        Build("1");
        var package = OpenHostPackage();
        Assert.True(Update(package, "1").Status == OperationStatus.Succeeded);
        // Lets the runtime's object resources answer from the package. It comes before the
        // provider is constructed, so the provider can find its atlas there.
        PackageResourceSource.Register(_runtime.ObjectResources, package, _runtime.Log);

        var provider = new Orvanta.UI.DefaultEmojiProvider(_runtime.ObjectResources, _runtime.Log);

        Assert.Equal(Directory.GetFiles(pictures, "*.png").Length, provider.GetAllEmojis()!.Count);
        Assert.Contains(provider.GetAllEmojis()!, e => e.symbol.sequence == "[#smile]");
        // Index 2 is the opening bracket: "I" is at 0 and the space at 1.
        var heart = provider.MatchEmoji("I [#heart] it", 2);
        Assert.NotNull(heart);
        Assert.Equal(("heart", 40, 40), (heart.spriteName, heart.width, heart.height));
        Assert.NotNull(provider.mainTexture);
    }

    /// <summary>
    /// Gives the file name of the bundle holding Assets/Config, the folder the changed notes.txt is
    /// in. The manifest is verified with the build's public key before it is used, and Single
    /// throws unless exactly one bundle has the name.
    /// </summary>
    private string PackRunnerSummaryOf(string version)
    {
        using var verifier = new ManifestVerifier(_input.Keys.PublicKeyBase64);
        var name = PackageLayout.ManifestFileName("DefaultPackage", version);
        var manifest = verifier.Verify(File.ReadAllBytes(Path.Combine(_input.Output(), name)), name);
        return manifest.Bundles.Single(b => b.Name == "assets_config").FileName;
    }
}
