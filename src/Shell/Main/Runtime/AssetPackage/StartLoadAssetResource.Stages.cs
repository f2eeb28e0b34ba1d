using System.Collections;
using System.Globalization;
using Orvanta.Engine.Device;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Web;
using Orvanta.Packages;

namespace Orvanta.Shell;

#pragma warning disable IDE1006

public sealed partial class StartLoadAssetResource
{
    private const int RequestTimeoutSeconds = 60;
    /// <summary>
    /// Goes to CreateDownloader together with the 3 below for a real download; the probe in
    /// RequestPackageVersion passes 1 and 1 because it transfers nothing.
    /// </summary>
    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;

    /// <summary>Set when the download may begin: at once on a local network, after the size prompt on mobile data.</summary>
    private bool _downloadGoAhead;

    /// <summary>The version gate: a newer application stops here with its store prompt; otherwise <paramref name="next"/> runs.</summary>
    public void CheckGameVersion(Action next)
    {
        fakeTips = Text("CheckGameVersion");
        var ended = WebRequestResult.InProgress;
        StartRoutine(GameVersionChecker.DownloadGameVersion(Context, null, (status, text) =>
        {
            if (status != 0)
            {
                Runtime.Log.Error("CheckGameVersionFailed===" + text);
                ShowNetwordError(next, ended);
            }
            else if (!string.IsNullOrEmpty(text) && string.CompareOrdinal(text, HostAppConstants.getBundleVersionName(Runtime.Bridge)) > 0)
            {
                ShowHaveNewVersion();
            }
            else
            {
                next();
            }
        }, result => ended = result));
    }

    /// <summary>The gate could not be asked: the status line says whether the network, the gate or its answer is at fault.</summary>
    private void ShowNetwordError(Action next, WebRequestResult ended)
    {
        fakeSliderPause = true;
        ShowCauseText(Text(UpdateFailureCause.KeyFor(ended)));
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

    /// <summary>
    /// The first stage: initialises the asset package with the play mode's parameters and goes on to
    /// the version request; a failure shows a dialog that retries this stage.
    /// </summary>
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
            if (VerifyCachedFiles)
            {
                yield return VerifyBeforeUpdate(package);
            }
            yield return RequestPackageVersion();
            yield break;
        }
        Runtime.Log.Error("InitPackageFailed===" + initialization.Error);
        fakeSliderPause = true;
        OfferRetry("InitPackageFailed", initialization.Failure, () =>
        {
            fakeSliderPause = false;
            StartRoutine(PreLoadAsset());
        });
    }

    /// <summary>
    /// Asks the content server for the newest package version and goes on to the manifest; without an
    /// answer but with complete files the game starts on the cached version, else a dialog retries.
    /// </summary>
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
            OfferRetry("UpdatePackageVersionFailed", request.Failure, () =>
            {
                fakeSliderPause = false;
                StartRoutine(RequestPackageVersion());
            });
            yield break;
        }
        Runtime.Log.Info("弱联网环境进入游戏");
        ShowTipsNow("WaitStartGame");
        PrepareGameCode();
        yield return Wait.Seconds(0.1);
        StartGame();
    }

    /// <summary>
    /// Fetches and checks the manifest of the requested version and goes on to the download; a failure
    /// shows a dialog that retries this stage.
    /// </summary>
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
        Runtime.Log.Error("UpdatePackageManifestFailed===" + update.Error);
        if (update.Failure?.Kind == PackageFailureKind.SignatureRefused && HasCompleteInstalledVersion())
        {
            // Nobody but the server (or someone between it and the player) can mend an untrusted manifest, so the
            // installed, verified version is played, as when a freshness statement is refused; the status line says why.
            Runtime.Log.Warning("The newer manifest is not trusted; the installed version " + Package!.PackageVersion + " is played.");
            Context.Update.PackageVersion = Package.PackageVersion;
            fakeTips = Text("WaitStartGame");
            ShowCauseText(Text(UntrustedUpdateKey));
            PrepareGameCode();
            yield return Wait.Seconds(0.1);
            StartGame();
            yield break;
        }
        fakeSliderPause = true;
        OfferRetry("UpdatePackageManifestFailed", update.Failure, () =>
        {
            fakeSliderPause = false;
            StartRoutine(UpdatePackageManifest());
        });
    }

    /// <summary>The loading text of the status line when an untrusted newer manifest leaves the player on the installed version.</summary>
    internal const string UntrustedUpdateKey = "UpdateUntrustedPlaysInstalled";

    /// <summary>Whether a verified version is active and every file of it is here, so the game can start on it.</summary>
    private bool HasCompleteInstalledVersion() =>
        Package!.ActiveManifest is not null && Package.CreateDownloader(1, 1, RequestTimeoutSeconds).TotalDownloadCount == 0;

    /// <summary>
    /// Downloads what the manifest lacks locally, after a size prompt on mobile data, then starts the
    /// game; with nothing missing the game starts at once.
    /// </summary>
    public IEnumerator Download(Action? onFinishUpdate)
    {
        var downloader = Package!.CreateDownloader(DownloadingMaxNumber, FailedTryAgain, RequestTimeoutSeconds);
        Runtime.Log.Info("totalDownloadCount === " + downloader.TotalDownloadCount.ToString(CultureInfo.InvariantCulture));
        Runtime.Log.Info("totalDownloadBytes === " + downloader.TotalDownloadBytes.ToString(CultureInfo.InvariantCulture));
        if (downloader.TotalDownloadCount == 0)
        {
            ShowTipsNow("WaitStartGame");
            // An update killed between its download and its clean-up left the old version's bundles; they go now,
            // during the wait, and the game starts once both are over (the clean-up holds the cache's lock).
            var clearing = Package!.ClearCacheFiles(CacheClearMode.ClearUnusedBundleFiles);
            PrepareGameCode();
            yield return Wait.Seconds(0.1);
            yield return clearing;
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

    /// <summary>
    /// Runs one downloader with the four reports wired in; on success clears unused cache files and
    /// starts the game, on failure a dialog retries with a new downloader.
    /// </summary>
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
        OfferRetry("DownloadFailed", downloader.Failure, () =>
        {
            var again = Package!.CreateDownloader(DownloadingMaxNumber, FailedTryAgain, RequestTimeoutSeconds);
            StartRoutine(StartDownload(again, onFinishUpdate));
        });
    }

    /// <summary>
    /// A failed stage's dialog: the status line says why, and the button tries the stage again
    /// where that can help. Where only a new application can (a package format too new for this
    /// one), the dialog is the store prompt instead, which never closes, as for a newer version.
    /// </summary>
    private void OfferRetry(string dialogKey, PackageFailure? failure, Action retry)
    {
        ShowFailureCause(failure);
        if (!UpdateFailureCause.CanRetry(failure))
        {
            fakeSliderPause = true;
            RaiseShowTipsWindow(Text("UpdateCauseNeedsNewApp"), Text("GoUpdate"), _ => GameVersionChecker.DownNewPackageForAll(Runtime));
            return;
        }
        RaiseShowTipsWindow(Text(dialogKey), Text("CONFIRM"), close =>
        {
            retry();
            close();
        });
    }
}
