using System.Collections;
using Orvanta.Engine.Routines;
using Orvanta.Packages;

namespace Orvanta.Shell;

public sealed partial class StartLoadAssetResource
{
    /// <summary>
    /// "Verify the game files" (the launcher's <c>--verify</c>): before the version request, every
    /// cached file is hashed against the active manifest; a damaged one is removed, so the update
    /// that follows downloads it again. Without it the same check runs in the background, at the
    /// lowest priority, once the game has started.
    /// </summary>
    public bool VerifyCachedFiles;

    /// <summary>What the last check of the cached files found; null until one has ended.</summary>
    public CachedFilesCheck? LastCachedFilesCheck { get; private set; }

    /// <summary>The check before the update, for <see cref="VerifyCachedFiles"/>; the update goes on whatever it found.</summary>
    private IEnumerator VerifyBeforeUpdate(AssetPackage package)
    {
        var check = package.CheckCachedFilesAsync();
        yield return Wait.Until(() => check.IsCompleted);
        Report(check);
    }

    /// <summary>After the game started: the same check in the background, unless the run began with one.</summary>
    private void CheckInTheBackground(AssetPackage? package)
    {
        if (package is null || VerifyCachedFiles)
        {
            return;
        }
        var check = package.CheckCachedFilesAsync();
        check.ContinueWith(done => Report(done), TaskScheduler.Default);
    }

    private void Report(Task<CachedFilesCheck> check)
    {
        if (check.IsFaulted)
        {
            Runtime.Log.Warning("The check of the cached files failed: " + check.Exception!.GetBaseException().Message);
            return;
        }
        if (!check.IsCompletedSuccessfully)
        {
            return;
        }
        LastCachedFilesCheck = check.Result;
        if (check.Result.AllGood)
        {
            Runtime.Log.Info(check.Result.ToString());
        }
        else
        {
            Runtime.Log.Warning(check.Result.ToString());
        }
    }
}
