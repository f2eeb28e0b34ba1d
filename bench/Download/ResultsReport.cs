using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvanta.Bench.Download;

/// <summary>The markdown tables of a benchmark run: every run, then the medians and the goals.</summary>
public static class ResultsReport
{
    public const double RatioGoal = 0.8;
    public const double GrowthGoalMb = 64;

    public static string Markdown(BenchOptions options, IReadOnlyList<BundleSet> sets, IReadOnlyList<RunRecord> records)
    {
        var text = new StringBuilder();
        Line(text, "# Download throughput and memory: results");
        Line(text, "");
        Line(text, $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores (`nproc`), {RuntimeInformation.OSDescription}, .NET {Environment.Version}, {CurlVersion()}.");
        Line(text, $"Command: `dotnet run -c Release --project bench/Download -- --bundles {options.Bundles} --min-mb {options.MinMb} --max-mb {options.MaxMb} --runs {options.Runs}{(options.Server == "orvanta" ? "" : " --server " + options.Server)}`"
            + (options.LargeBundles > 0 ? $" (then {options.LargeBundles} × {options.LargeMinMb}–{options.LargeMaxMb} MB once)." : "."));
        Line(text, options.Server == "nginx"
            ? "Content served by nginx with the repository's deploy/nginx configuration (signed links checked in its JavaScript module)."
            : "Content served by the development content server (orvanta-serve's ContentServer).");
        Line(text, "Every timed run starts after a `sync`, so none pays for an earlier one's writes. \"curl + sync\" is the same curl run timed until its files are on disk (`sync --file-system`), as the shell's downloader has every file on disk before it reports the download done.");
        Line(text, "MB = 2^20 bytes. Memory growth = peak during the download − reading just before it, in the downloading process.");
        Line(text, "");
        Line(text, "## Summary");
        Line(text, "");
        Line(text, "| Bundle set | curl MB/s (median) | curl + sync MB/s (median) | shell MB/s (median) | shell / curl (goal ≥ 0.8) | shell / (curl + sync) | working set growth, worst run (goal < 64 MB) | GC committed growth, worst run |");
        Line(text, "|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var set in sets)
        {
            var curl = Median(records.Where(r => r.Set == set.Name && r.Tool == RunRecord.CurlTool).Select(r => r.MebibytesPerSecond));
            var durable = Median(records.Where(r => r.Set == set.Name && r.Tool == RunRecord.DurableCurlTool).Select(r => r.MebibytesPerSecond));
            var shellRuns = records.Where(r => r.Set == set.Name && r.Tool == RunRecord.ShellTool).ToList();
            if (shellRuns.Count == 0)
            {
                continue;
            }
            var shell = Median(shellRuns.Select(r => r.MebibytesPerSecond));
            var ratio = shell / curl;
            var growth = shellRuns.Max(r => Mb(r.Shell!.Peak.WorkingSet - r.Shell.Baseline.WorkingSet));
            var committed = shellRuns.Max(r => Mb(r.Shell!.Peak.GcCommitted - r.Shell.Baseline.GcCommitted));
            Line(text, $"| {set.Label} | {curl:0} | {durable:0} | {shell:0} | {ratio:0.00} {(ratio >= RatioGoal ? "met" : "missed")} | {shell / durable:0.00} | {growth:0.0} MB {(growth < GrowthGoalMb ? "met" : "missed")} | {committed:0.0} MB |");
        }
        Line(text, "");
        Line(text, "## Every run");
        Line(text, "");
        Line(text, "| Bundle set | Round | Tool | Files | MB | Seconds | MB/s | Frames | Working set before | Working set growth | Private bytes growth | GC allocated growth | GC committed growth | Kernel peak RSS − before |");
        Line(text, "|---|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in records)
        {
            var label = sets.First(s => s.Name == r.Set).Label;
            var head = $"| {label} | {r.Round} | {r.Tool} | {r.Files} | {Mb(r.Bytes):0} | {r.Seconds:0.000} | {r.MebibytesPerSecond:0} |";
            if (r.Shell is { } s)
            {
                Line(text, head + $" {s.Frames} | {Mb(s.Baseline.WorkingSet):0.0} | {Mb(s.Peak.WorkingSet - s.Baseline.WorkingSet):0.0} | {Mb(s.Peak.PrivateBytes - s.Baseline.PrivateBytes):0.0} | {Mb(s.Peak.GcAllocated - s.Baseline.GcAllocated):0.0} | {Mb(s.Peak.GcCommitted - s.Baseline.GcCommitted):0.0} | {Mb(s.KernelPeakResident - s.Baseline.WorkingSet):0.0} |");
            }
            else
            {
                Line(text, head + " | | | | | | |");
            }
        }
        return text.ToString();
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static double Mb(long bytes) => bytes / (double)BenchPackage.Mebibyte;

    private static void Line(StringBuilder text, string line) => text.Append(CultureInfo.InvariantCulture, $"{line}\n");

    private static string CurlVersion()
    {
        try
        {
            using var curl = Process.Start(new ProcessStartInfo(CurlDownload.CurlPath, "--version") { RedirectStandardOutput = true, UseShellExecute = false });
            var first = curl?.StandardOutput.ReadLine() ?? "curl";
            curl?.WaitForExit(5000);
            return string.Join(' ', first.Split(' ').Take(2));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "curl (version unknown)";
        }
    }
}
