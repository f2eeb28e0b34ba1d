using Orvanta.Tests.Shared;
using System.Diagnostics;
using Orvanta.Engine.Scenes;
using Orvanta.Packages;
using Orvanta.Packages.Formats;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell.Tests.Support;

/// <summary>
/// The update sequence against real servers on loopback: a gate serving the version text and a
/// content folder serving a package built and signed here. The engine runs on a manual clock;
/// the tests pump frames until what they wait for has happened.
/// </summary>
public sealed class UpdateTestBed : IDisposable
{
    public const string SigningKey = "0123456789abcdefghijklmnopqrstuv";
    public const string GameLocation = "Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes";

    private readonly ManifestKeyPair _keys = ManifestKeyPair.Generate();

    public sealed record Dialog(string Text, string Button, Action<Action>? OnClick)
    {
        public bool Closed { get; private set; }

        public void Click() => OnClick?.Invoke(() => Closed = true);
    }

    public UpdateTestBed(string? root = null)
    {
        Root = root ?? Directory.CreateTempSubdirectory("orvanta-update-").FullName;
        Gate = LoopbackHttpServer.Answering(_ => Task.FromResult((GateStatus, GateText)));
        Content = new ContentFolderServer(Path.Combine(Root, "content"));
        Context = new ShellTestContext(settings: ShellTestContext.DefaultSettings with
        {
            ContentServerAddress = Content.BaseAddress,
            ContentSigningKey = SigningKey,
            ManifestPublicKey = _keys.PublicKeyBase64,
        });
        Context.Runtime.DataDirectory = Path.Combine(Root, "data");
        Context.Shell.Endpoints.GateHead = Gate.Url;
        Config = AssetPackageConfig.GetDefaultPackageConfig(Context.Shell.Settings, HuanJing.DEBUG, PlayMode.Host, "DefaultPackage", Context.Host.VersionName);
        Sequence = NewSequence();
    }

    /// <summary>Runs with changed settings from here on: a new shell context on the same gate, and a new sequence.</summary>
    public void UseSettings(Func<ShellSettings, ShellSettings> change)
    {
        Sequence.SceneObject.Destroy();
        NewRun(change);
    }

    /// <summary>Starts over as a new process would: a fresh package registry and sequence on the same data folder.</summary>
    public void Restart()
    {
        Sequence.SceneObject.Destroy();
        Tips.Clear();
        Progress.Clear();
        Dialogs.Clear();
        Starts.Clear();
        TipsBeforeStart = [];
        Context.Log.Clear();
        NewRun(settings => settings);
    }

    /// <summary>A new shell context (what the last run left for the game is gone) on the same gate, and a new sequence.</summary>
    private void NewRun(Func<ShellSettings, ShellSettings> change)
    {
        Context.UseSettings(change).Endpoints.GateHead = Gate.Url;
        Sequence = NewSequence();
    }

    private StartLoadAssetResource NewSequence()
    {
        PackageSystem.Of(Context.Runtime).Destroy();
        var boot = Context.Runtime.Scene.CreateObject("Boot");
        boot.AddComponent<LocalizationDataConfig>().InitLocalizationData();
        var sequence = boot.AddComponent<StartLoadAssetResource>();
        sequence.SetLoadingTips += Tips.Add;
        sequence.SetLoadingProgress += Progress.Add;
        sequence.ShowTipsWindow += (text, button, click) => Dialogs.Add(new Dialog(text, button, click));
        sequence.SuccesIniteCallBack += (type, callback, package) =>
        {
            if (Starts.Count == 0)
            {
                TipsBeforeStart = Tips.ToList();
            }
            Starts.Add((type, callback, package));
        };
        return sequence;
    }

    public string Root { get; }

    public ShellTestContext Context { get; }

    public LoopbackHttpServer Gate { get; }

    public ContentFolderServer Content { get; }

    public AssetPackageConfig Config { get; }

    public StartLoadAssetResource Sequence { get; private set; }

    public int GateStatus { get; set; } = 200;

    public string GateText { get; set; } = "1.0.0";

    public List<string> Tips { get; } = new();

    public List<float> Progress { get; } = new();

    public List<Dialog> Dialogs { get; } = new();

    public List<(Type? Type, Action<string> Callback, Orvanta.Packages.AssetPackage? Package)> Starts { get; } = new();

    /// <summary>The tips the player had seen, in order, when the game was handed control.</summary>
    public IReadOnlyList<string> TipsBeforeStart { get; private set; } = [];

    public string ContentFolder => Path.Combine(Root, "content", Config.ResourcePath!);

    public static string Text(string key) => LocalizationDataConfig.Shared.GetLanguage(key);

    public static byte[] GameStubBytes => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assembly-CSharp.dll"));

    /// <summary>An assembly without a GameInitialize type.</summary>
    public static byte[] NotAGameBytes => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Orvanta.Fixtures.RunnerTargets.dll"));

    /// <summary>Builds and signs a package version in the content folder: the game assembly and one text per extra bundle.</summary>
    public PackageWriteResult Publish(string version, byte[]? game = null, params (string Bundle, string Text)[] extras)
    {
        using var signer = new ManifestSigner(_keys.PrivateKeyPkcs8Base64);
        return Writer(version, game, extras).Write(ContentFolder, signer);
    }

    /// <summary>Publishes a version with the game assembly and whatever <paramref name="add"/> writes.</summary>
    public PackageWriteResult Publish(string version, Action<PackageWriter> add)
    {
        var writer = Writer(version, null, []);
        add(writer);
        using var signer = new ManifestSigner(_keys.PrivateKeyPkcs8Base64);
        return writer.Write(ContentFolder, signer);
    }

    /// <summary>Publishes a version holding one assembly per name, each in a bundle of its own.</summary>
    public void PublishAssemblies(string version, params (string Name, byte[] Image)[] assemblies)
    {
        var writer = new PackageWriter("DefaultPackage", version) { BundleFileForm = bundle => [.. new byte[32], .. bundle] };
        foreach (var (name, image) in assemblies)
        {
            writer.AddAsset("code_" + name.Replace('-', '_').ToLowerInvariant(), StartLoadAssetResource.HotUpdateFolder + name + ".dll.bytes", AssetType.RawBytes, image);
        }
        using var signer = new ManifestSigner(_keys.PrivateKeyPkcs8Base64);
        writer.Write(ContentFolder, signer);
    }

    /// <summary>Publishes a version whose signed manifest records the game assembly's hash as <paramref name="hashOf"/> says.</summary>
    public void PublishWithGameHash(string version, Func<string?, string?> hashOf)
    {
        var result = Publish(version);
        var assets = result.Manifest.Assets.Select(a => a.Location == GameLocation ? a with { Sha256 = hashOf(a.Sha256) } : a).ToList();
        using var signer = new ManifestSigner(_keys.PrivateKeyPkcs8Base64);
        File.WriteAllBytes(Path.Combine(ContentFolder, result.ManifestFileName), signer.Sign(result.Manifest with { Assets = assets }));
    }

    /// <summary>Signs the manifest of a published version again after <paramref name="change"/>, with the trusted key or <paramref name="keys"/>.</summary>
    public void Resign(PackageWriteResult published, Func<PackageManifest, PackageManifest> change, ManifestKeyPair? keys = null)
    {
        using var signer = new ManifestSigner((keys ?? _keys).PrivateKeyPkcs8Base64);
        File.WriteAllBytes(Path.Combine(ContentFolder, published.ManifestFileName), signer.Sign(change(published.Manifest)));
    }

    /// <summary>Signs the freshness statement of a published version, as the builder or 'orvanta-pack refresh' would, at <paramref name="signedAt"/>.</summary>
    public void State(PackageWriteResult published, DateTimeOffset signedAt, TimeSpan validity)
    {
        using var signer = new ManifestSigner(_keys.PrivateKeyPkcs8Base64);
        var file = File.ReadAllBytes(Path.Combine(ContentFolder, published.ManifestFileName));
        File.WriteAllBytes(Path.Combine(ContentFolder, "DefaultPackage.fresh"), signer.SignStatement(published.Manifest, file, signedAt, validity));
    }

    private static PackageWriter Writer(string version, byte[]? game, (string Bundle, string Text)[] extras)
    {
        var writer = new PackageWriter("DefaultPackage", version) { BundleFileForm = bundle => [.. new byte[32], .. bundle] };
        writer.AddAsset("code", GameLocation, AssetType.RawBytes, game ?? GameStubBytes);
        foreach (var (bundle, text) in extras)
        {
            writer.AddText(bundle, "Assets/Texts/" + bundle + ".txt", text);
        }
        return writer;
    }

    public void Start() => Sequence.IniteLoadAsset(Config);

    /// <summary>Runs frames (0.05 s of engine time each) until the condition holds; real network work gets up to 20 s of wall time.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException($"Gave up waiting for {what}. Tips: {string.Join(" | ", Tips.TakeLast(5))}; dialogs: {string.Join(" | ", Dialogs.Select(d => d.Text))}; errors: {string.Join(" | ", Context.Log.Messages(Orvanta.Engine.Logging.LogLevel.Error))}");
            }
            Context.Step(0.05);
        }
    }

    /// <summary>Runs frames for a stretch of engine time, letting real network work finish in between.</summary>
    public void PumpFor(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.05)
        {
            Context.Step(0.05);
            Thread.Yield();
        }
    }

    public Dialog WaitForDialog(string key)
    {
        PumpUntil(() => Dialogs.Any(d => d.Text == Text(key)), "the dialog " + key);
        return Dialogs.Last(d => d.Text == Text(key));
    }

    public void WaitForStart() => PumpUntil(() => Starts.Count > 0, "the game start");

    public bool Logged(string message) => Context.Log.Contains(message);

    public void Dispose()
    {
        Gate.Dispose();
        Content.Dispose();
        PackageSystem.Of(Context.Runtime).Destroy();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
