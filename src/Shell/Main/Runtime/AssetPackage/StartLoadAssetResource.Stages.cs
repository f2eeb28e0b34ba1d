using System.Collections;
using System.Globalization;
using Orvanta.Engine.Device;
using Orvanta.Engine.Routines;
using Orvanta.Packages;

namespace Orvanta.Shell;

#pragma warning disable IDE1006

public sealed partial class StartLoadAssetResource
{
    private const int RequestTimeoutSeconds = 60;
    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;

    /// <summary>Set when the download may begin: at once on a local network, after the size prompt on mobile data.</summary>
    private bool _downloadGoAhead;

    /// <summary>The version gate: a newer application stops here with its store prompt; otherwise <paramref name="next"/> runs.</summary>
    public void CheckGameVersion(Action next)
    {
        fakeTips = Text("CheckGameVersion");
        StartRoutine(GameVersionChecker.DownloadGameVersion(Context, null, (status, text) =>
        {
            if (status != 0)
            {
                Runtime.Log.Error("CheckGameVersionFailed===" + text);
                ShowNetwordError(next);
            }
            else if (!string.IsNullOrEmpty(text) && string.CompareOrdinal(text, HostAppConstants.getBundleVersionName(Runtime.Bridge)) > 0)
            {
                ShowHaveNewVersion();
            }
            else
            {
                next();
            }
        }));
    }

    private void ShowNetwordError(Action next)
    {
        fakeSliderPause = true;
        RaiseShowTipsWindow(Text("CheckGameVersionFailed"), Text("CONFIRM"), close =>
        {
            fakeSliderPause = false;
            CheckGameVersion(next);
            close();
        });
    }

    /// <summary>The store prompt never closes: the sequence goes no further and the button may be pressed again.</summary>
    private void ShowHaveNewVersion()
    {
        fakeSliderPause = true;
        RaiseShowTipsWindow(Text("HaveNewAppVersion"), Text("GoUpdate"), _ => GameVersionChecker.DownNewPackageForAll(Runtime));
    }

    public IEnumerator PreLoadAsset()
    {
        yield return Wait.Seconds(0.1);
        AssetPackages.Initialize(Context.PackageOptions);
        var name = _PackageIniteData.PackageName;
        if (string.IsNullOrEmpty(name))
        {
            Runtime.Log.Error("面板未填写正确包名");
            yield break;
        }
        var package = Package = AssetPackages.TryGetPackage(name) ?? AssetPackages.CreatePackage(name);
        AssetPackages.SetDefaultPackage(package);
        // What the game loads by resource path (the emoji atlas among it) comes from its package.
        PackageResourceSource.Register(Runtime.ObjectResources, package, Runtime.Log);
        var parameters = PackageParameters.For(_PackageIniteData, Context.LinkSigner)
            ?? throw new InvalidOperationException($"The package '{name}' cannot be initialised in the play mode {_PackageIniteData.PlayMode}: it has no parameter set.");
        var initialization = package.Initialize(parameters);
        RaiseFakeSliderTo(0.2f);
        fakeTips = Text("InitPackage");
        yield return initialization;
        if (initialization.Status == OperationStatus.Succeeded)
        {
            yield return RequestPackageVersion();
            yield break;
        }
        Runtime.Log.Error("InitPackageFailed===" + initialization.Error);
        fakeSliderPause = true;
        ShowFailureCause(initialization.Failure);
        RaiseShowTipsWindow(Text("InitPackageFailed"), Text("CONFIRM"), close =>
        {
            fakeSliderPause = false;
            StartRoutine(PreLoadAsset());
            close();
        });
    }

    public IEnumerator RequestPackageVersion()
    {
        var package = Package!;
        var request = package.RequestPackageVersion(appendTimeTicks: false, RequestTimeoutSeconds);
        fakeTips = Text("UpdatePackageVersion");
        RaiseFakeSliderTo(0.4f);
        yield return request;
        if (request.Status == OperationStatus.Succeeded)
        {
            Context.Update.PackageVersion = request.PackageVersion;
            yield return UpdatePackageManifest();
            yield break;
        }
        Runtime.Log.Error("UpdatePackageVersionFailed===" + request.Error);
        var probe = package.CreateDownloader(1, 1, RequestTimeoutSeconds);
        // Without any manifest on disk nothing is known to be complete, so a first start without network asks to retry.
        if (probe.TotalDownloadCount > 0 || package.ActiveManifest is null)
        {
            fakeSliderPause = true;
            ShowFailureCause(request.Failure);
            RaiseShowTipsWindow(Text("UpdatePackageVersionFailed"), Text("CONFIRM"), close =>
            {
                fakeSliderPause = false;
                StartRoutine(RequestPackageVersion());
                close();
            });
            yield break;
        }
        Runtime.Log.Info("弱联网环境进入游戏");
        ShowTipsNow("WaitStartGame");
        yield return Wait.Seconds(0.1);
        StartGame();
    }

    public IEnumerator UpdatePackageManifest()
    {
        var update = Package!.UpdatePackageManifest(Context.Update.PackageVersion!, RequestTimeoutSeconds);
        fakeTips = Text("UpdatePackageManifest");
        RaiseFakeSliderTo(0.6f);
        yield return update;
        if (update.Status == OperationStatus.Succeeded)
        {
            yield return Download(null);
            yield break;
        }
        fakeSliderPause = true;
        Runtime.Log.Error("UpdatePackageManifestFailed===" + update.Error);
        ShowFailureCause(update.Failure);
        RaiseShowTipsWindow(Text("UpdatePackageManifestFailed"), Text("CONFIRM"), close =>
        {
            fakeSliderPause = false;
            StartRoutine(UpdatePackageManifest());
            close();
        });
    }

    public IEnumerator Download(Action? onFinishUpdate)
    {
        var downloader = Package!.CreateDownloader(DownloadingMaxNumber, FailedTryAgain, RequestTimeoutSeconds);
        Runtime.Log.Info("totalDownloadCount === " + downloader.TotalDownloadCount.ToString(CultureInfo.InvariantCulture));
        Runtime.Log.Info("totalDownloadBytes === " + downloader.TotalDownloadBytes.ToString(CultureInfo.InvariantCulture));
        if (downloader.TotalDownloadCount == 0)
        {
            ShowTipsNow("WaitStartGame");
            yield return Wait.Seconds(0.1);
            StartGame();
            yield break;
        }
        isFakeSlider = false;
        _downloadGoAhead = false;
        if (Runtime.Device.Reachability == NetworkReachability.CarrierData)
        {
            var tips = string.Format(CultureInfo.InvariantCulture, Text("DownloadTips"), downloader.TotalDownloadCount, SizeText(downloader.TotalDownloadBytes));
            RaiseShowTipsWindow(tips, Text("CONFIRM"), close =>
            {
                _downloadGoAhead = true;
                close();
            });
        }
        else
        {
            _downloadGoAhead = true;
        }
        yield return Wait.Until(() => _downloadGoAhead);
        RaiseSetLoadingTips("");
        RaiseSetLoadingProgress(0);
        yield return StartDownload(downloader, onFinishUpdate);
    }

    /// <summary>A byte count as the size prompt shows it: megabytes with two decimals in brackets, "[5.20MB]".</summary>
    public static string SizeText(long bytes) => string.Format(CultureInfo.InvariantCulture, "[{0:F2}MB]", bytes / (double)mb);

    public IEnumerator StartDownload(PackageDownloader downloader, Action? onFinishUpdate)
    {
        downloader.FileFailed = OnDownloadErrorFunction;
        downloader.ProgressChanged = OnDownloadProgressUpdateFunction;
        downloader.Finished = OnDownloadOverFunction;
        downloader.FileStarted = OnStartDownloadFileFunction;
        downloader.BeginDownload();
        yield return downloader;
        if (downloader.Status == OperationStatus.Succeeded)
        {
            onFinishUpdate?.Invoke();
            fakeTips = Text("WaitStartGame");
            StartFakeSlider();
            yield return Package!.ClearCacheFiles(CacheClearMode.ClearUnusedBundleFiles);
            StartGame();
            yield break;
        }
        Runtime.Log.Error("DownloadUpdateFileFailed===" + downloader.Error);
        ShowFailureCause(downloader.Failure);
        RaiseShowTipsWindow(Text("DownloadFailed"), Text("CONFIRM"), close =>
        {
            var again = Package!.CreateDownloader(DownloadingMaxNumber, FailedTryAgain, RequestTimeoutSeconds);
            StartRoutine(StartDownload(again, onFinishUpdate));
            close();
        });
    }
}
