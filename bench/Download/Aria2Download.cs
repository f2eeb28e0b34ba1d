using System.Diagnostics;
using System.Text;
using Orvanta.Packages.Formats;
using Orvanta.Shell;

namespace Orvanta.Bench.Download;

/// <summary>
/// A second reference, when installed: aria2c fetching the same signed addresses ten files at a
/// time, one connection per file, no preallocation, from an input file of addresses and names.
/// Its control files are never saved along the way and it keeps no write cache of its own
/// (<c>--auto-save-interval 0 --disk-cache 0</c>): by default it rewrites a control file per
/// download every minute and from its cache, work curl and the shell do not do, which made it
/// two to three times slower on small files than it can be.
/// </summary>
public static class Aria2Download
{
    public const string Aria2Path = "/usr/bin/aria2c";
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    public static bool IsInstalled => File.Exists(Aria2Path);

    /// <summary>Seconds until aria2c exits, and until its files are also on disk.</summary>
    public static (double Transfer, double Durable) Run(string server, PackageManifest manifest, string outputFolder)
    {
        Directory.CreateDirectory(outputFolder);
        var remote = new GameRemoteServices(server.TrimEnd('/'), server.TrimEnd('/'), BenchPackage.ResourcePath);
        var input = new StringBuilder();
        foreach (var bundle in manifest.Bundles)
        {
            input.Append(remote.GetRemoteMainURL(bundle.FileName)).Append('\n');
            input.Append("  out=").Append(bundle.FileName).Append('\n');
        }
        var inputPath = Path.Combine(outputFolder, "aria2.input");
        File.WriteAllText(inputPath, input.ToString());
        var start = new ProcessStartInfo { FileName = Aria2Path, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[]
        {
            "--input-file", inputPath, "--dir", outputFolder, "--max-concurrent-downloads", "10", "--split", "1",
            "--max-connection-per-server", "16", "--file-allocation", "none", "--auto-save-interval", "0", "--disk-cache", "0", "--allow-overwrite", "true", "--auto-file-renaming", "false",
            "--console-log-level", "error", "--summary-interval", "0", "--download-result", "hide", "--quiet", "true",
        })
        {
            start.ArgumentList.Add(argument);
        }
        var watch = Stopwatch.StartNew();
        using var aria = Process.Start(start) ?? throw new InvalidOperationException($"{Aria2Path} could not be started.");
        var errors = aria.StandardError.ReadToEndAsync();
        var output = aria.StandardOutput.ReadToEndAsync();
        if (!aria.WaitForExit(Limit))
        {
            aria.Kill(entireProcessTree: true);
            throw new TimeoutException($"aria2c did not finish within {Limit.TotalMinutes} minutes.");
        }
        var transfer = watch.Elapsed.TotalSeconds;
        CurlDownload.Sync(outputFolder);
        var durable = watch.Elapsed.TotalSeconds;
        if (aria.ExitCode != 0)
        {
            throw new InvalidOperationException($"aria2c failed with exit code {aria.ExitCode}: {errors.Result}{output.Result}");
        }
        CurlDownload.CheckFiles("aria2c", manifest, outputFolder);
        return (transfer, durable);
    }
}
