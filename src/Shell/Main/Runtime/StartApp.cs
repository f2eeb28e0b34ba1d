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
    public PlayMode PlayMode = PlayMode.Host;
    public HuanJing? _huanJing;
    public string packageName = "DefaultPackage";
    public SplashWindow SplashWindow = null!;
    public PatchWindow PatchWindow = null!;
    public LoadingTipsWindow TipsWindow = null!;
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

    protected override void OnStart()
    {
        Runtime.RunInBackground = false;
        var context = ShellContext.Of(Runtime);
        context.Endpoints.InitData(context.Settings, forceUseTestServer);
        curLoadAssetResource = SceneObject.AddComponent<StartLoadAssetResource>();
        curLoadAssetResource.SuccesIniteCallBack += DownLoadOnSuccesBack;
        curLoadAssetResource.ShowTipsWindow += ShowTipsWindow;
        curLoadAssetResource.SetLoadingTips += SetLoadingTips;
        curLoadAssetResource.SetLoadingProgress += SetLoadingProgress;
        BeginUpdate();
    }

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

    public void ShowTipsWindow(string tips, string btnName, Action<Action>? onClickBtn)
    {
        TipsWindow.ShowTipWindow(tips, btnName, () =>
        {
            onClickBtn?.Invoke(TipsWindow.HideTipWindow);
        });
    }

    public void SetLoadingTips(string info) => PatchWindow.labTips.Text = info;

    public void SetLoadingProgress(float progress) => PatchWindow.jinDuSlider.Value = progress;

    /// <summary>Sets the status line, then the bar.</summary>
    public void DownLoadProcessAndInfo(string info, float jindu)
    {
        SetLoadingTips(info);
        SetLoadingProgress(jindu);
    }
}
