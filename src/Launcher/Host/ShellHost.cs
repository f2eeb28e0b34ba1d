using System.Runtime.ExceptionServices;
using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;
using Orvanta.Engine.Preferences;
using Orvanta.Engine.Text;
using Orvanta.Engine.Time;
using Orvanta.Host.Desktop;
using Orvanta.Shell;
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher;

/// <summary>
/// Runs a <see cref="LaunchPlan"/>: takes the data folder, starts the log, the engine runtime,
/// the embedded servers, the host, the social plug-ins and the window, runs the frame loop, and
/// lets go of everything it took in the reverse order. A step that fails ends the run with its
/// exit code: 2 a data folder that cannot be made or used, 3 the embedded servers, 4 no window, 5 the
/// report, 6 a data folder in use.
/// </summary>
internal sealed class ShellHost : IAsyncDisposable
{
    private readonly Stack<Func<ValueTask>> _owned = new();
    private readonly TextWriter _error;
    private readonly TextReader _input;
    private LaunchPlan _plan;
    private EngineLog? _log;
    private Task<IReadOnlyDictionary<string, Orvanta.Engine.Graphics.Texture>>? _bootArt;

    /// <param name="plan">What to run.</param>
    /// <param name="error">Where problems go before the log exists.</param>
    /// <param name="input">Where control commands come from with <c>--control-stdin</c>.</param>
    public ShellHost(LaunchPlan plan, TextWriter error, TextReader input)
    {
        _plan = plan ?? throw new ArgumentNullException(nameof(plan));
        _error = error ?? throw new ArgumentNullException(nameof(error));
        _input = input ?? throw new ArgumentNullException(nameof(input));
    }

    /// <summary>Starts everything, runs the frame loop on this thread until the run ends, and returns the exit code.</summary>
    public int Run()
    {
        // The boot screen's pictures are drawn by code on a worker while the data folder, the log and the runtime are set up.
        _bootArt = _plan.Mode == LaunchMode.Game ? Task.Run(BootArt.Create) : null;
        var problem = TakeDataFolder();
        if (problem is null)
        {
            var runtime = StartRuntime();
            problem = StartShell(runtime, out var backend) ?? RunFrames(runtime, backend!);
        }
        if (problem is null)
        {
            return LaunchExitCodes.Ended;
        }
        if (_log is not null)
        {
            _log.Error(problem.Message);
        }
        else
        {
            _error.WriteLine(problem.Message);
        }
        return problem.ExitCode;
    }

    private LaunchProblem? TakeDataFolder()
    {
        try
        {
            Directory.CreateDirectory(_plan.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LaunchProblem($"--data-dir '{_plan.DataFolder}' cannot be used as the data folder: {e.Message}");
        }
        if (DataFolderLock.TryTake(_plan.DataFolder, out var lockProblem) is not { } folderLock)
        {
            return lockProblem;
        }
        Own(folderLock);
        return StartLog();
    }

    /// <summary>The log goes to the console and to logs/shell.log; a data folder whose log cannot be opened is refused by name.</summary>
    private LaunchProblem? StartLog()
    {
        FileLogSink file;
        try
        {
            file = Own(new FileLogSink(Path.Combine(_plan.DataFolder, "logs", "shell.log")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LaunchProblem($"--data-dir '{_plan.DataFolder}' cannot be used as the data folder: {e.Message}");
        }
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        log.AddSink(file);
        _log = log;
        return null;
    }

    private EngineRuntime StartRuntime()
    {
        var log = _log!;
        var preferences = new PreferenceStore(Path.Combine(_plan.DataFolder, "preferences.json"), log);
        var runtime = new EngineRuntime(new RealClock(), log, preferences) { DataDirectory = _plan.DataFolder };
        runtime.Device.LanguageOverride = _plan.Language;
        runtime.Device.ReachabilityOverride = _plan.Network;
        runtime.Audio.MuteOnFocusLoss = _plan.Settings.MuteOnFocusLoss;
        runtime.Resources.AddAssembly(typeof(StartApp).Assembly);
        runtime.Resources.AddAssembly(typeof(ShellHost).Assembly);
        return runtime;
    }

    private LaunchProblem? StartShell(EngineRuntime runtime, out IWindowBackend? backend)
    {
        backend = null;
        // The system's fonts are looked for while the servers, the host and the scene are set up; the
        // answers are kept in the data folder, so later starts ask the system nothing while its font folders stay as they are.
        var fonts = _plan.Headless ? null : FontDiscovery.Start(runtime.Log, runtime.Device.SystemLanguage, Path.Combine(_plan.DataFolder, "fonts.cache"));
        if (StartEmbeddedServers(runtime.Log) is { } serversProblem)
        {
            return serversProblem;
        }
        // The game's code is loaded from bytes, without precompiled code; it is compiled on another thread once it passed its checks.
        ShellContext.Install(runtime, _plan.Settings).CheckedGameCodeLoaded = checkedCode => GameCodePrecompiler.Start(checkedCode, runtime.Log, Math.Min(3, Environment.ProcessorCount - 1));
        runtime.Pacing.AmbientFrameRate = _plan.Settings.AmbientFrameRate;

        // Store links go out only to an application that takes them, so the store redirects can fall back to the web.
        // One set of answers, kept for a while, serves the store redirects and the social plug-ins: each question starts a process on Linux.
        var schemeHandlers = new CachingSchemeHandlers(new SystemSchemeHandlers(runtime.Log), runtime.WallClock);
        runtime.UrlOpener = new SystemUrlOpener(runtime.Log, schemeHandlers, _plan.UrlOpener);
        DesktopHost.Install(runtime, new HostSettings
        {
            Environment = _plan.HostEnvironment,
            VersionName = _plan.VersionName,
            ForceUseTestServer = _plan.ForceTestServer,
            ForceShowNewPackage = _plan.ForceNewPackage,
            NewPackageAddress = _plan.Settings.NewPackageAddress,
        }, _plan.Settings.WindowTitle, schemeHandlers);

        IRunMode mode = _plan.Mode switch
        {
            LaunchMode.SpriteGallery => new SpriteGalleryMode(),
            LaunchMode.LabelGallery => new LabelGalleryMode(),
            _ => new GameMode(_plan.PlayMode, _plan.Verify, ReleasePicture(runtime, _plan.Settings.BootLogo, "BootLogo"), _bootArt),
        };
        mode.BeforeWindow(runtime);
        OwnAsync(SocialPluginSetup.Install(runtime, _plan.Settings, schemeHandlers));
        // While the window opens (the main thread waits on the window system) the methods left out of
        // the ReadyToRun image are compiled, before the first frame's glyphs and the package's initialisation call them.
        OptimizedMethodPrecompiler.Start([typeof(EngineRuntime).Assembly, typeof(Orvanta.Packages.AssetPackage).Assembly]);
        IWindowBackend window;
        try
        {
            window = _plan.Headless ? new HeadlessBackend() : WindowFactory.Create(_plan.Settings.WindowTitle, ReleasePicture(runtime, _plan.Settings.WindowIcon, "WindowIcon"), runtime, fonts);
        }
        catch (InvalidOperationException e)
        {
            return new LaunchProblem(e.Message + " To run without a window, add --headless.", LaunchExitCodes.NoWindow);
        }
        backend = Own(_plan.ControlStdin ? new ControlledBackend(window, _input) : window);
        if (window is DesktopBackend desktop)
        {
            Own(ToolkitDrawPass.AddTo(desktop));
        }
        mode.WithWindow(runtime);
        if (_plan.ExitOnGameFrame)
        {
            ExitOnGameFrame.Install(runtime);
        }
        return null;
    }

    /// <summary>
    /// A picture the release settings name, decoded; null when none is named. The settings check
    /// has read it already, so a failure here (a file changed since) is logged and the run goes on
    /// without it rather than ending.
    /// </summary>
    private Orvanta.Engine.Graphics.Texture? ReleasePicture(EngineRuntime runtime, string? name, string setting)
    {
        if (name is null)
        {
            return null;
        }
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(_plan.Settings.Files.Read(name), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Orvanta.Engine.Graphics.Texture(setting, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            runtime.Log.Warning($"The setting {setting} names '{name}', which cannot be shown ({e.Message}); the shell goes on without it.");
            return null;
        }
    }

    /// <summary>A development run without named servers serves the sample game itself; the plan is pointed at those servers.</summary>
    private LaunchProblem? StartEmbeddedServers(EngineLog log)
    {
        if (!_plan.UsesEmbeddedServers)
        {
            return null;
        }
#if PLAYER_BUILD
        _ = log;
        throw new InvalidOperationException("A player build has no embedded servers; its plan names the servers it runs on.");
#else
        DevEnvironment servers;
        try
        {
            servers = DevEnvironment.Start(_plan, log);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return new LaunchProblem(e.Message, LaunchExitCodes.EmbeddedServersFailed);
        }
        OwnAsync(servers);
        var pointed = _plan.WithEmbeddedServers(servers.Setup);
        if (pointed.Plan is null)
        {
            return pointed.Problems[0];
        }
        _plan = pointed.Plan;
        return null;
#endif
    }

    private LaunchProblem? RunFrames(EngineRuntime runtime, IWindowBackend backend)
    {
        var loop = new FrameLoop(runtime, backend)
        {
            ExitAfterSeconds = _plan.ExitAfter,
            ScreenshotPath = _plan.ScreenshotPath,
        };
        loop.Run();
        runtime.Log.Info($"{loop.FramesRun} frames run, {loop.FramesDrawn} drawn");
        if (_plan.ReportPath is { } report)
        {
            try
            {
                (RunReport.Of(runtime) with { FramesDrawn = loop.FramesDrawn }).Write(report);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new LaunchProblem($"--report: could not write '{report}': {e.Message}", LaunchExitCodes.ReportNotWritten);
            }
        }
        if (loop.ScreenshotPath is not null)
        {
            runtime.Log.Warning("Screenshot written to " + loop.ScreenshotPath);
        }
        return null;
    }

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Push(() =>
        {
            owned.Dispose();
            return ValueTask.CompletedTask;
        });
        return owned;
    }

    private void OwnAsync(IAsyncDisposable owned) => _owned.Push(owned.DisposeAsync);

    /// <summary>Lets go of everything in the reverse order it was taken; one failure does not keep the rest held.</summary>
    public async ValueTask DisposeAsync()
    {
        List<Exception>? failures = null;
        while (_owned.TryPop(out var release))
        {
            try
            {
                await release().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }
        if (failures is [var only])
        {
            ExceptionDispatchInfo.Throw(only);
        }
        if (failures is { Count: > 1 })
        {
            throw new AggregateException(failures);
        }
    }
}
