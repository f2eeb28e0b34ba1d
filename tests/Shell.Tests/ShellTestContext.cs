/*
 * Sets up what a shell test needs to boot and run the launcher by hand. The constructor resets the
 * static state and creates the runtime, Boot builds the windows and starts the entry object, and
 * Step or Run then move time forward frame by frame. Time comes from the manual clock, so nothing
 * advances between those calls. ShellSettings.Current is replaced for the whole process, so tests
 * using this context must not run beside others that read it.
 */
using Orvanta.Engine;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Preferences;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Time;
using Orvanta.Engine.Widgets;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell.Tests;

/// <summary>
/// A fresh engine on a manual clock with the test host installed, the shell's class-wide
/// state reset, and a boot scene built the way the launcher's scene data wires it.
/// </summary>
public sealed class ShellTestContext
{
    public const string ReleaseGate = "https://gate.example.net";
    public const string TestGate = "https://gate-test.example.net";

    public ShellTestContext(string? loadingTexts = null)
    {
        TestHost.Reset();
        GameLanguageIP.Reset();
        ShellSettings.Current = new ShellSettings { ReleaseGateAddress = ReleaseGate, TestGateAddress = TestGate };
        var log = new EngineLog();
        // Log and Clock are set by property initializers, which run before the constructor body,
        // so both exist here.
        log.AddSink(Log);
        Runtime = new EngineRuntime(Clock, log, new PreferenceStore());
        Runtime.Bridge.Register(HostAppConstants.ClassName, typeof(TestHost));
        // Only null selects the shipped texts; an empty string is passed on as it is.
        Runtime.Resources.Add(LocalizationDataConfig.ResourcePath, loadingTexts ?? LoadingTextsFile.Read());
    }

    public ManualClock Clock { get; } = new();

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
