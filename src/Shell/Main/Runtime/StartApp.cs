using System.Reflection;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Scenes;
using Orvanta.Packages;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data and the game reach these by their given names

/// <summary>
/// The shell's entry component. At creation it fixes the engine's process-wide settings,
/// loads the loading texts and prepares the windows; at start it fixes the gate addresses,
/// adds the update sequence, wires its four reports to the windows and starts the update.
/// </summary>
public sealed partial class StartApp : Component
{
    /// <summary>How the asset package is served; scene data may change it, and the game is handed it at start.</summary>
    public PlayMode PlayMode = PlayMode.Host;
    /// <summary>The environment once asked of the host (<see cref="CurHuanJing"/>); absent until the first read.</summary>
    public HuanJing? _huanJing;
    /// <summary>The asset package the update brings up to date and hands to the game.</summary>
    public string packageName = "DefaultPackage";
    /// <summary>Whether the update first checks every cached file against the manifest and repairs what fails ("verify the game files").</summary>
    public bool verifyCachedFiles;
    /// <summary>The splash logo window, wired in by scene data.</summary>
    public SplashWindow SplashWindow = null!;
    /// <summary>The patch screen whose status line and bar the update's reports drive.</summary>
    public PatchWindow PatchWindow = null!;
    /// <summary>The one-button dialog the update's failures and prompts show in.</summary>
    public LoadingTipsWindow TipsWindow = null!;
    /// <summary>The update-sequence component added beside this one at start.</summary>
    public StartLoadAssetResource curLoadAssetResource = null!;

    /// <summary>The environment, asked of the host on the first read and kept for the component's life.</summary>
    public HuanJing CurHuanJing
    {
        get
        {
            _huanJing ??= (HuanJing)HostAppConstants.getEvnType(Runtime.Bridge);
            return _huanJing.Value;
        }
    }

    /// <summary>Asked of the host on every read.</summary>
    public bool forceUseTestServer => HostAppConstants.forceUseTestServer(Runtime.Bridge);

    /// <summary>The installed application's version name, asked of the host on every read.</summary>
    public static string VersionName => HostAppConstants.getBundleVersionName();

    /// <summary>Fixes 60 frames a second, runs in the background, filters the log by environment, loads the loading texts and prepares the windows.</summary>
    protected override void OnCreate()
    {
        Runtime.TargetFrameRate = 60;
        Runtime.RunInBackground = true;
        Runtime.Log.Filter = CurHuanJing == HuanJing.DEBUG ? LogLevels.All : LogLevels.Problems;
        var table = SceneObject.AddComponent<LocalizationDataConfig>();
        table.InitLocalizationData();
        PatchWindow.InitPatchWindow();
        TipsWindow.HideTipWindow();
    }

    /// <summary>
    /// Stops running in the background, fixes the gate addresses, adds the update sequence, wires its
    /// four reports to the windows and starts the update.
    /// </summary>
    protected override void OnStart()
    {
        Runtime.RunInBackground = false;
        var context = ShellContext.Of(Runtime);
        context.Endpoints.InitData(context.Settings, forceUseTestServer);
        curLoadAssetResource = SceneObject.AddComponent<StartLoadAssetResource>();
        curLoadAssetResource.VerifyCachedFiles = verifyCachedFiles;
        curLoadAssetResource.SuccesIniteCallBack += DownLoadOnSuccesBack;
        curLoadAssetResource.ShowTipsWindow += ShowTipsWindow;
        curLoadAssetResource.SetLoadingTips += SetLoadingTips;
        curLoadAssetResource.SetLoadingProgress += SetLoadingProgress;
        BeginUpdate();
    }

    /// <summary>Unhooks the update sequence's reports and stops this component's routines.</summary>
    protected override void OnDestroy()
    {
        if (curLoadAssetResource is not null)
        {
            curLoadAssetResource.SuccesIniteCallBack -= DownLoadOnSuccesBack;
            curLoadAssetResource.ShowTipsWindow -= ShowTipsWindow;
            curLoadAssetResource.SetLoadingTips -= SetLoadingTips;
            curLoadAssetResource.SetLoadingProgress -= SetLoadingProgress;
        }
        StopAllRoutines();
    }

    /// <summary>Builds the package configuration (the version name is read here, once) and starts the update.</summary>
    private void BeginUpdate()
    {
        var versionName = HostAppConstants.getBundleVersionName(Runtime.Bridge);
        var config = AssetPackageConfig.GetDefaultPackageConfig(ShellContext.Of(Runtime).Settings, CurHuanJing, PlayMode, packageName, versionName);
        curLoadAssetResource.IniteLoadAsset(config);
    }

    /// <summary>Hands control to the game code: its static set-up first, then its scene object.</summary>
    public void DownLoadOnSuccesBack(Type? type, Action<string> callback, AssetPackage? package)
    {
        if (type is null)
        {
            throw new InvalidOperationException("没有找到GameInitialize");
        }
        var setUp = type.GetMethod("SetInitializeGameData", BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException(type.FullName, "SetInitializeGameData");
        setUp.Invoke(null, [callback, PlayMode]);
        Runtime.Scene.CreateObject("GameInitialize").AddComponent(type);
    }

    /// <summary>
    /// Shows a one-button dialog; its button runs the given action, handed the close action, so the
    /// action decides whether the dialog closes.
    /// </summary>
    public void ShowTipsWindow(string tips, string btnName, Action<Action>? onClickBtn)
    {
        TipsWindow.ShowTipWindow(tips, btnName, () =>
        {
            onClickBtn?.Invoke(TipsWindow.HideTipWindow);
        });
    }

    /// <summary>Puts a text in the patch screen's status line.</summary>
    public void SetLoadingTips(string info) => PatchWindow.labTips.Text = info;

    /// <summary>Moves the patch screen's progress bar, from 0 to 1.</summary>
    public void SetLoadingProgress(float progress) => PatchWindow.jinDuSlider.Value = progress;

    /// <summary>Sets the status line, then the bar.</summary>
    public void DownLoadProcessAndInfo(string info, float jindu)
    {
        SetLoadingTips(info);
        SetLoadingProgress(jindu);
    }
}
