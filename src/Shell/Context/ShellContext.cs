using System.Reflection;
using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Time;
using Orvanta.Packages;
using Orvanta.Shell.Settings;
using Facebook = Orvanta.Shell.Bridge.Facebook;
using Instagram = Orvanta.Shell.Bridge.Instagram;

namespace Orvanta.Shell;

/// <summary>
/// What one run of the shell works with, resolved once before the shell starts: its settings,
/// the link signer, the package system's options, the two clocks and the log; and the state the
/// class-wide doors keep for the run (endpoints, the assembly registry, the update's package,
/// the loading text table, the bridge facades' implementations). It lives on the engine runtime
/// (<see cref="EngineRuntime.Services"/>), so components reach it through their own runtime and a
/// new runtime starts from a clean slate; the class-wide doors the shell must keep are thin doors
/// over the current runtime's context.
/// </summary>
public sealed class ShellContext
{
    private Facebook.IBridge? _facebook;
    private Instagram.IBridge? _instagram;

    private ShellContext(EngineRuntime runtime, ShellSettings settings)
    {
        Runtime = runtime;
        Settings = settings;
        LinkSigner = new ContentLinkSigner(() => settings.ContentSigningKey, runtime.WallClock);
        EncryptService = new EncryptServiceImpl(this);
    }

    /// <summary>The runtime this context belongs to.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The run's settings; they never change once the run started.</summary>
    public ShellSettings Settings { get; }

    /// <summary>Signs the content server's links with the run's key and wall clock.</summary>
    public ContentLinkSigner LinkSigner { get; }

    /// <summary>The package system's options as the settings and the runtime's data folder give them; a new object each read.</summary>
    public PackageSystemOptions PackageOptions => PackageSystemSetup.Options(Settings, Runtime.DataDirectory);

    /// <summary>The run's package system: its packages by name and the default one.</summary>
    public PackageSystem Packages => PackageSystem.Of(Runtime);

    /// <summary>The stepped frame clock.</summary>
    public IClock FrameClock => Runtime.Clock;

    /// <summary>The wall clock: time-outs, link time stamps and expiry.</summary>
    public TimeProvider WallClock => Runtime.WallClock;

    /// <summary>The runtime's log.</summary>
    public EngineLog Log => Runtime.Log;

    /// <summary>
    /// Called on the main thread once every game assembly of a start has passed its checks and is
    /// loaded, just before the game is called; the launcher compiles their methods in the background
    /// with it. Never called for code that failed a check; its errors are logged and the game starts.
    /// </summary>
    public Action<IReadOnlyList<Assembly>>? CheckedGameCodeLoaded { get; set; }

    /// <summary>The gate, statistics and game-server addresses of the run.</summary>
    internal ServiceEndpoints Endpoints { get; } = new();

    /// <summary>The run's registry of run-time assemblies.</summary>
    internal HotDllRegistry HotDlls { get; } = new();

    /// <summary>The package and version the update sequence leaves for the game.</summary>
    internal UpdateState Update { get; } = new();

    /// <summary>The run's service singleton.</summary>
    internal EncryptServiceImpl EncryptService { get; }

    /// <summary>The loading text table, set when the entry component creates it.</summary>
    internal LocalizationDataConfig? LoadingTexts { get; set; }

    /// <summary>The Facebook facade's implementation, made at its first use over this runtime's host bridge.</summary>
    internal Facebook.IBridge FacebookBridge => _facebook ??= new Facebook.AndroidBridgeImpl(Runtime.Bridge, Runtime.Log);

    /// <summary>The Instagram facade's implementation, made at its first use over this runtime's host bridge.</summary>
    internal Instagram.IBridge InstagramBridge => _instagram ??= new Instagram.AndroidBridgeImpl(Runtime.Bridge);

    /// <summary>Gives <paramref name="runtime"/> the shell context of a run with <paramref name="settings"/>; a later call replaces it.</summary>
    public static ShellContext Install(EngineRuntime runtime, ShellSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        var context = new ShellContext(runtime, settings);
        runtime.Services.Set(context);
        return context;
    }

    /// <summary>The shell context of <paramref name="runtime"/>; a runtime without one gets the default settings' context.</summary>
    public static ShellContext Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new ShellContext(runtime, new ShellSettings()));
    }
}
