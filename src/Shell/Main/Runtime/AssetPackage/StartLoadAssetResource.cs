using Orvanta.Engine;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Packages;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the entry component and the game reach these by their given names

/// <summary>
/// Brings the local asset package up to date before the game starts: the version gate,
/// package initialisation, version request, manifest update and download, each a routine
/// on this component, each failure a one-button dialog that retries it. Reports to the
/// loading windows through four events.
/// </summary>
public sealed partial class StartLoadAssetResource : Component
{
    /// <summary>Bytes per MB in every size shown.</summary>
    public const long mb = 1048576;

    /// <summary>
    /// Created by package initialisation and made the default package; handed to the game code.
    /// A class-wide door over the current run's update state, which outlives this component.
    /// </summary>
    public static AssetPackage? _package
    {
        get => ShellContext.Of(EngineRuntime.Current).Update.Package;
        set => ShellContext.Of(EngineRuntime.Current).Update.Package = value;
    }

    /// <summary>The version received by the last successful version request; a door like <see cref="_package"/>.</summary>
    public static string? PackageVersion
    {
        get => ShellContext.Of(EngineRuntime.Current).Update.PackageVersion;
        set => ShellContext.Of(EngineRuntime.Current).Update.PackageVersion = value;
    }

    /// <summary>The package configuration given to <see cref="IniteLoadAsset"/>.</summary>
    public AssetPackageConfig _PackageIniteData = null!;
    /// <summary>Whether the fake progress still drives the bar; the real download figures switch it off.</summary>
    public bool isFakeSlider;
    /// <summary>The current stage's tip, which the fake progress shows with its moving dots.</summary>
    public string fakeTips = "";
    /// <summary>The fake progress value, raised 0.01 every 0.3 seconds and lifted to each stage's floor.</summary>
    public float fakeSlider;
    /// <summary>Holds the fake progress while a dialog waits for the player.</summary>
    public bool fakeSliderPause;

    /// <summary>The hand-off: the game's initialisation type, a text callback and the package.</summary>
    public event Action<Type?, Action<string>, AssetPackage?>? SuccesIniteCallBack;

    /// <summary>Every dialog: content text, button label, and a click action that receives a close action.</summary>
    public event Action<string, string, Action<Action>?>? ShowTipsWindow;

    /// <summary>The update's status line; the entry component shows it under the bar.</summary>
    public event Action<string>? SetLoadingTips;

    /// <summary>The update's progress, nominally 0 to 1; the entry component moves the bar to it.</summary>
    public event Action<float>? SetLoadingProgress;

    /// <summary>The one fake progress routine running; a new start replaces it.</summary>
    private Routine? _fakeSliderRoutine;

    /// <summary>The run this sequence belongs to: its settings, its texts and the state it leaves for the game.</summary>
    private ShellContext Context => ShellContext.Of(Runtime);

    /// <summary>The run's package (<see cref="_package"/> of this component's runtime).</summary>
    private AssetPackage? Package
    {
        get => Context.Update.Package;
        set => Context.Update.Package = value;
    }

    /// <summary>The only entry: stores the configuration, starts the fake progress and runs the version gate.</summary>
    public void IniteLoadAsset(AssetPackageConfig config)
    {
        _PackageIniteData = config;
        StartFakeSlider();
        CheckGameVersion(() => StartRoutine(PreLoadAsset()));
    }

    private string Text(string key) => Context.LoadingTexts!.GetLanguage(key);

    internal void RaiseShowTipsWindow(string tips, string btnName, Action<Action>? onClick) => ShowTipsWindow?.Invoke(tips, btnName, onClick);

    internal void RaiseSetLoadingTips(string text) => SetLoadingTips?.Invoke(text);

    internal void RaiseSetLoadingProgress(float progress) => SetLoadingProgress?.Invoke(progress);

    internal void RaiseSuccesIniteCallBack(Type? type, Action<string> callback, AssetPackage? package) => SuccesIniteCallBack?.Invoke(type, callback, package);

    /// <summary>Raises a stage's bar floor; the bar shows it at the next tick.</summary>
    private void RaiseFakeSliderTo(float floor)
    {
        if (fakeSlider < floor)
        {
            fakeSlider = floor;
        }
    }
}
