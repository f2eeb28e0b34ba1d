using Microsoft.Extensions.Time.Testing;
using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Preferences;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Time;
using Orvanta.Engine.Widgets;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell.Tests;

/// <summary>
/// A fresh engine on a manual clock and a fake wall clock, with a shell context of its own
/// (a new runtime is a clean slate), a test host of its own installed, and a boot scene built
/// the way the launcher's scene data wires it.
/// </summary>
public sealed class ShellTestContext
{
    public const string ReleaseGate = "https://gate.example.net";
    public const string TestGate = "https://gate-test.example.net";

    public ShellTestContext(string? loadingTexts = null, ShellSettings? settings = null)
    {
        var log = new EngineLog();
        log.AddSink(Log);
        Runtime = new EngineRuntime(Clock, log, new PreferenceStore(), WallClock);
        Shell = ShellContext.Install(Runtime, settings ?? DefaultSettings);
        Runtime.Bridge.Register(HostAppConstants.ClassName, Host);
        Runtime.Resources.Add(LocalizationDataConfig.ResourcePath, loadingTexts ?? LoadingTextsFile.Read());
    }

    /// <summary>The settings a test context runs with unless it is given others: the two example gates.</summary>
    public static ShellSettings DefaultSettings { get; } = new() { ReleaseGateAddress = ReleaseGate, TestGateAddress = TestGate };

    public ManualClock Clock { get; } = new();

    /// <summary>The wall clock of the run: link time stamps and the version query read it.</summary>
    public FakeTimeProvider WallClock { get; } = new(new DateTimeOffset(2026, 3, 1, 9, 30, 0, TimeSpan.Zero));

    /// <summary>The run's shell context.</summary>
    public ShellContext Shell { get; private set; }

    public TestHost Host { get; } = new();

    public MemoryLogSink Log { get; } = new();

    public EngineRuntime Runtime { get; }

    public StartApp? Entry { get; private set; }

    /// <summary>
    /// The window properties stay null until Boot or BuildWindows has run.
    /// </summary>
    public PatchWindow Patch { get; private set; } = null!;

    public LoadingTipsWindow Tips { get; private set; } = null!;

    public SplashWindow Splash { get; private set; } = null!;

    public SceneObject ShiLin { get; private set; } = null!;

    /// <summary>Installs a new shell context with changed settings; what the old one held is gone, as in a new run.</summary>
    public ShellContext UseSettings(Func<ShellSettings, ShellSettings> change)
    {
        Shell = ShellContext.Install(Runtime, change(Shell.Settings));
        return Shell;
    }

    /// <summary>Builds the windows and the entry object; its creation step runs inside this call.</summary>
    public StartApp Boot(Action<StartApp>? configure = null)
    {
        BuildWindows();
        var entryObject = Runtime.Scene.CreateObject("StartApp");
        // The object is switched off before the component is added, so that the creation step
        // waits for SetActive(true). By then the windows are assigned and configure has had its
        // chance to change or replace them.
        entryObject.SetActive(false);
        var entry = entryObject.AddComponent<StartApp>();
        entry.PatchWindow = Patch;
        entry.TipsWindow = Tips;
        entry.SplashWindow = Splash;
        configure?.Invoke(entry);
        entryObject.SetActive(true);
        // Set only after the creation step, so Entry is still null while that step runs and stays
        // null if it throws.
        Entry = entry;
        return entry;
    }

    /// <summary>
    /// Boot calls this itself; call it directly only to test windows without an entry object, since
    /// a second call creates a second set and repoints the properties.
    /// </summary>
    public void BuildWindows()
    {
        var patchCanvas = Runtime.Scene.CreateObject("PatchCanvas");
        patchCanvas.AddComponent<Canvas>();
        var patchObject = patchCanvas.CreateChild("PatchWindow");
        Patch = patchObject.AddComponent<PatchWindow>();
        Patch.labTips = patchObject.CreateChild("Status").AddComponent<TextLabel>();
        Patch.jinDuSlider = patchObject.CreateChild("Bar").AddComponent<Slider>();
        Patch.labBanben = patchObject.CreateChild("Version").AddComponent<TextLabel>();
        ShiLin = patchObject.CreateChild("ShiLin");
        Patch.ShiLin = ShiLin;

        var tipsCanvas = Runtime.Scene.CreateObject("TipsCanvas");
        tipsCanvas.AddComponent<Canvas>();
        Tips = tipsCanvas.AddComponent<LoadingTipsWindow>();
        Tips.tipsContent = tipsCanvas.CreateChild("Content").AddComponent<TextLabel>();
        Tips.buttonName = tipsCanvas.CreateChild("ButtonLabel").AddComponent<TextLabel>();

        var splashObject = Runtime.Scene.CreateObject("SplashCanvas");
        Splash = splashObject.AddComponent<SplashWindow>();
        Splash.logo = splashObject.CreateChild("Logo").AddComponent<RawImage>();
    }

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Step(double seconds = 1 / 60.0)
    {
        // The clock moves first so that the frame already sees the new time.
        Clock.Advance(seconds);
        Runtime.Tick();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of engine time.</summary>
    public void Run(double seconds, double frame = 1 / 60.0)
    {
        // The last frame may overshoot: Run(0.1, 0.04) runs three frames and covers 0.12 seconds.
        // Zero seconds runs none, and frame must be above zero or the loop would not end.
        for (var t = 0.0; t < seconds; t += frame)
        {
            Step(frame);
        }
    }
}
