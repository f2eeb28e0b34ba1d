using System.Diagnostics;
using System.Text;
using Orvanta.Packages.Formats;
using Orvanta.Shell;

namespace Orvanta.Bench.Download;

/// <summary>
/// The reference: the system's curl fetching the same signed addresses from the same server,
/// ten at a time. The addresses come from the shell's own remote services, so the server checks
/// them exactly as it checks the shell's; they go into a config file to keep the command line short.
/// </summary>
public static class CurlDownload
{
    public const string CurlPath = "/usr/bin/curl";
    public const string SyncPath = "/usr/bin/sync";
    public const string TasksetPath = "/usr/bin/taskset";
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Fetches every bundle into an empty folder and returns the seconds the transfer took, and
    /// the seconds until its files were also on disk (curl itself never forces them there).
    /// </summary>
    /// <param name="cpuList">A taskset CPU list to pin curl to; null runs it on every core.</param>
    public static (double Transfer, double Durable, double CpuSeconds) Run(string server, PackageManifest manifest, string outputFolder, string? cpuList = null)
    {
        Directory.CreateDirectory(outputFolder);
        var remote = new GameRemoteServices(server.TrimEnd('/'), server.TrimEnd('/'), BenchPackage.ResourcePath);
        var config = new StringBuilder();
        foreach (var bundle in manifest.Bundles)
        {
            config.Append("url = \"").Append(remote.GetRemoteMainURL(bundle.FileName)).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(outputFolder, bundle.FileName)).Append("\"\n");
        }
        var configPath = Path.Combine(outputFolder, "curl.config");
        File.WriteAllText(configPath, config.ToString());

        var start = new ProcessStartInfo { FileName = cpuList is null ? CurlPath : TasksetPath, UseShellExecute = false, RedirectStandardError = true };
        if (cpuList is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpuList);
            start.ArgumentList.Add(CurlPath);
        }
        foreach (var argument in new[] { "--parallel", "--parallel-max", "10", "--silent", "--show-error", "--fail", "--max-time", "600", "--config", configPath })
        {
            start.ArgumentList.Add(argument);
        }
        var cpuBefore = ChildrenCpuSeconds();
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(start) ?? throw new InvalidOperationException($"{CurlPath} could not be started.");
        var errors = curl.StandardError.ReadToEndAsync();
        if (!curl.WaitForExit(Limit))
        {
            curl.Kill(entireProcessTree: true);
            throw new TimeoutException($"curl did not finish within {Limit.TotalMinutes} minutes.");
        }
        var transfer = watch.Elapsed.TotalSeconds;
        // Once it has been waited for, curl's processor time counts among this process's ended children (taskset becomes curl).
        var cpu = ChildrenCpuSeconds() - cpuBefore;
        Sync(outputFolder);
        var durable = watch.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with exit code {curl.ExitCode}: {errors.Result}");
        }
        CheckFiles("curl", manifest, outputFolder);
        return (transfer, durable, cpu);
    }

    /// <summary>User and system seconds of this process's children that have ended and been waited for (getrusage, RUSAGE_CHILDREN).</summary>
    public static unsafe double ChildrenCpuSeconds()
    {
        Span<long> usage = stackalloc long[18];
        fixed (long* at = usage)
        {
            if (GetResourceUsage(-1, at) != 0)
            {
                throw new InvalidOperationException("getrusage failed.");
            }
        }
        // struct rusage starts with two struct timeval (seconds, microseconds): user, then system.
        return usage[0] + usage[1] / 1e6 + usage[2] + usage[3] / 1e6;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern unsafe int GetResourceUsage(int who, long* usage);

    /// <summary>A reference run counts only when it left every bundle at its size.</summary>
    public static void CheckFiles(string tool, PackageManifest manifest, string outputFolder)
    {
        foreach (var bundle in manifest.Bundles)
        {
            var file = new FileInfo(Path.Combine(outputFolder, bundle.FileName));
            if (!file.Exists || file.Length != bundle.Size)
            {
                throw new InvalidOperationException($"{tool} left '{bundle.FileName}' at {(file.Exists ? file.Length : -1)} bytes instead of {bundle.Size}.");
            }
        }
    }

    /// <summary>
    /// Writes dirty file data to disk: of the file system holding the folder, or of every file
    /// system without one. Done before each timed run so that no run pays for an earlier one's writes.
    /// </summary>
    public static void Sync(string? folder = null)
    {
        var start = new ProcessStartInfo { FileName = SyncPath, UseShellExecute = false };
        if (folder is not null)
        {
            start.ArgumentList.Add("--file-system");
            start.ArgumentList.Add(folder);
        }
        using var sync = Process.Start(start) ?? throw new InvalidOperationException($"{SyncPath} could not be started.");
        if (!sync.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            sync.Kill();
            throw new TimeoutException("sync did not finish within two minutes.");
        }
    }
}
