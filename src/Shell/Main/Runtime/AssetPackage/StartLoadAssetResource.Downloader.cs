using System.Globalization;

namespace Orvanta.Shell;

#pragma warning disable IDE1006

public sealed partial class StartLoadAssetResource
{
    /// <summary>The downloader's report that a file starts; logs its name and size.</summary>
    public void OnStartDownloadFileFunction(string fileName, long sizeBytes)
    {
        Runtime.Log.Info("开始下载 _fileName === " + fileName);
        Runtime.Log.Info("开始下载 _sizeBytes === " + sizeBytes.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Shows "Downloading[2/5] : [1.50MB/4.00MB]" and the share of bytes done.</summary>
    public void OnDownloadProgressUpdateFunction(int currentDownloadCount, int totalDownloadCount, long currentDownloadBytes, long totalDownloadBytes)
    {
        // Dividing by mb as a double keeps the fraction: 1572864 of 4194304 bytes reads
        // [1.50MB/4.00MB] and moves the bar to 0.375.
        var tips = string.Format(CultureInfo.InvariantCulture, "{0}[{1}/{2}] : [{3:F2}MB/{4:F2}MB]",
            Text("Downloading"), currentDownloadCount, totalDownloadCount, currentDownloadBytes / (double)mb, totalDownloadBytes / (double)mb);
        RaiseSetLoadingTips(tips);
        // A manifest of empty files has nothing to divide by; it is then as good as done.
        RaiseSetLoadingProgress(totalDownloadBytes == 0 ? 1f : (float)currentDownloadBytes / (float)totalDownloadBytes);
    }

    /// <summary>The downloader's report that the download is over; logs whether every file arrived.</summary>
    public void OnDownloadOverFunction(string packageName, bool isSucceed)
    {
        Runtime.Log.Info("更新情况 isSucceed === " + (isSucceed ? "True" : "False"));
    }

    /// <summary>The downloader's report that a file failed for good; logs it as an error with the reason.</summary>
    public void OnDownloadErrorFunction(string fileName, string error)
    {
        Runtime.Log.Error("DownloadUpdateFileFailed===" + fileName + "===" + error);
    }
}
