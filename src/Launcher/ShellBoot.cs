using System.Reflection;
using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Text;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;
using Orvanta.Engine.Preferences;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Time;
using Orvanta.Host.Desktop;
using Orvanta.Shell;
using Orvanta.Shell.Settings;
using Orvanta.UI;

namespace Orvanta.Launcher;

/// <summary>Composes the engine, the host, the settings and the boot scene, and runs the frame loop.</summary>
internal static class ShellBoot
{
    public const string WindowTitle = "Orvanta Shell";

    /// <summary>Exit code of a start refused because another shell uses the data folder.</summary>
    public const int AlreadyRunningExitCode = 6;

    public static async Task<int> RunAsync(LauncherOptions options)
    {
        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("--screenshot needs a window, so it cannot be combined with --headless.");
            return 2;
        }
        ShellSettings settings;
        try
        {
            settings = options.SettingsFile is null ? ReleaseSettings.Load() : ShellSettings.Load(options.SettingsFile);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (settings.SocialSettingProblems() is { Count: > 0 } socialProblems)
        {
            Console.Error.WriteLine("The settings are not valid:" + Environment.NewLine + string.Join(Environment.NewLine, socialProblems));
            return 2;
        }
        settings = ReleaseSettings.WithSigningKey(settings with
        {
            ReleaseGateAddress = options.GateAddress?.TrimEnd('/') ?? settings.ReleaseGateAddress,
            TestGateAddress = options.TestGateAddress?.TrimEnd('/') ?? settings.TestGateAddress,
            ContentServerAddress = options.ContentServer?.TrimEnd('/') ?? settings.ContentServerAddress,
            ManifestPublicKey = options.ManifestPublicKey ?? settings.ManifestPublicKey,
            ContentSigningKeyFile = options.SigningKeyFile ?? settings.ContentSigningKeyFile,
        });
        if (!options.Gallery && !RunsEmbeddedServers(options) && Refused(ShellSettingsRules.Validate(settings)))
        {
            return 2;
        }

        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--data-dir '{options.DataDir}' cannot be used as the data folder: {e.Message}");
            return 2;
        }
        using var folderLock = DataFolderLock.TryTake(options.DataDir, out var lockProblem);
        if (folderLock is null)
        {
            Console.Error.WriteLine(lockProblem);
            return AlreadyRunningExitCode;
        }
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        using var fileSink = new FileLogSink(Path.Combine(options.DataDir, "logs", "shell.log"));
        log.AddSink(fileSink);
        var preferences = new PreferenceStore(Path.Combine(options.DataDir, "preferences.json"), log);
        var runtime = new EngineRuntime(new RealClock(), log, preferences) { DataDirectory = options.DataDir };
        runtime.Device.LanguageOverride = options.Language;
        runtime.Device.ReachabilityOverride = options.Network;
        runtime.Resources.AddAssembly(typeof(StartApp).Assembly);
        runtime.Resources.AddAssembly(typeof(ShellBoot).Assembly);
        // The system's fonts are looked for while the servers, the host and the scene are set up.
        var fonts = options.Headless ? null : FontDiscovery.Start(log, runtime.Device.SystemLanguage);

        var versionName = options.VersionName ?? LauncherVersion();
#if PLAYER_BUILD
        // A player build has no embedded servers: the baked-in settings name the real ones.
        IAsyncDisposable? dev = null;
#else
        DevEnvironment? dev = null;
        if (RunsEmbeddedServers(options))
        {
            try
            {
                dev = DevEnvironment.Start(options, versionName, log);
                settings = dev.Apply(settings);
                if (ShellSettingsRules.Validate(settings) is [var problem, ..])
                {
                    throw new InvalidOperationException("The embedded servers' set-up is not usable: " + problem);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                log.Error(e.Message);
                return 3;
            }
        }
#endif
        await using var servers = dev;
        ShellContext.Install(runtime, settings);

        // Store links go out only to an application that takes them, so the store redirects can fall back to the web.
        // One set of answers, kept for a while, serves the store redirects and the social plug-ins: each question starts a process on Linux.
        var schemeHandlers = new CachingSchemeHandlers(new SystemSchemeHandlers(log), TimeProvider.System);
        runtime.UrlOpener = new SystemUrlOpener(log, schemeHandlers, options.UrlOpener);
        DesktopHost.Install(runtime, new HostSettings
        {
            Environment = options.Environment ?? 1,
            VersionName = versionName,
            ForceUseTestServer = options.ForceTestServer,
            ForceShowNewPackage = options.ForceNewPackage,
        }, WindowTitle, schemeHandlers);

        if (!options.Gallery)
        {
            LoadBootScene(runtime, options);
        }
        await using var social = SocialPluginSetup.Install(runtime, settings, schemeHandlers);
        IWindowBackend window;
        try
        {
            window = options.Headless ? new HeadlessBackend() : WindowFactory.Create(WindowTitle, runtime, fonts);
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message + " To run without a window, add --headless.");
            return 4;
        }
        using var backend = options.ControlStdin ? new ControlledBackend(window, Console.In) : window;
        using var toolkit = window is DesktopBackend desktop ? ToolkitDrawPass.AddTo(desktop) : null;
        if (options.Gallery)
        {
            runtime.TargetFrameRate = 60;
            if (options.LabelGallery)
            {
                LabelGallery.Build(runtime);
            }
            else
            {
                SpriteGallery.Build(runtime);
            }
        }
        if (options.ExitOnGameFrame)
        {
            // The frame in which the game's object appears is drawn after this check; the next one quits.
            var seen = false;
            runtime.AddLateUpdate(() =>
            {
                if (seen)
                {
                    runtime.Quit();
                }
                seen = runtime.Scene.FindObject("GameInitialize") is not null;
            });
        }
        var loop = new FrameLoop(runtime, backend)
        {
            ExitAfterSeconds = options.ExitAfter,
            ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
        };
        loop.Run();
        log.Info($"{loop.FramesRun} frames run, {loop.FramesDrawn} drawn");
        if (options.Report is not null)
        {
            try
            {
                RunReport.Of(runtime).Write(Path.GetFullPath(options.Report));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"--report: could not write '{options.Report}': {e.Message}");
                return 5;
            }
        }
        if (loop.ScreenshotPath is not null)
        {
            log.Warning("Screenshot written to " + loop.ScreenshotPath);
        }
        return 0;
    }

    /// <summary>
    /// A development build started without servers serves the sample itself and checks that
    /// set-up once it exists. A player build has no embedded servers: started without options it
    /// runs on its baked-in settings, which are checked like a settings file's.
    /// </summary>
    private static bool RunsEmbeddedServers(LauncherOptions options)
    {
#if PLAYER_BUILD
        _ = options;
        return false;
#else
        return options.UsesEmbeddedServers;
#endif
    }

    /// <summary>Prints each problem; true when there was any.</summary>
    private static bool Refused(IReadOnlyList<string> problems)
    {
        foreach (var problem in problems)
        {
            Console.Error.WriteLine(problem);
        }
        return problems.Count > 0;
    }

    private static void LoadBootScene(EngineRuntime runtime, LauncherOptions options)
    {
        var art = BootArt.Create();
        var scene = runtime.Resources.LoadText("Scenes/Boot") ?? throw new InvalidOperationException("The launcher was built without its boot scene.");
        var loader = new SceneDataLoader(resolveTexture: name => art.GetValueOrDefault(name));
        loader.Load(scene, runtime.Scene);
        if (options.PlayMode is { } mode && runtime.Scene.FindComponents<StartApp>().FirstOrDefault() is { } entry)
        {
            entry.PlayMode = mode;
        }
    }

    private static string LauncherVersion()
    {
        var version = typeof(ShellBoot).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = version.IndexOf('+');
        return plus < 0 ? version : version[..plus];
    }
}
