/*
 * Turns the RunRecords of a benchmark into one markdown document. Markdown writes the conditions
 * of the measurement, then PerCore or Summary depending on whether core counts were requested,
 * then EveryRun, each appending to the same StringBuilder through Line. Speeds are compared within
 * a round: a shell run is paired with the reference run of the same round, and Median and Spread
 * condense the resulting ratios. Nothing is kept between calls, but Markdown does start the
 * reference tools to ask for their versions.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvanta.Bench.Download;

/// <summary>The markdown tables of a benchmark run: every run, then the medians and the goals.</summary>
public static class ResultsReport
{
    /// <summary>
    /// The growth must stay below this, so exactly 64 counts as missed. The heading in Summary
    /// spells the number out and has to change with it.
    /// </summary>
    public const double GrowthGoalMb = 64;

    public static string Markdown(BenchOptions options, IReadOnlyList<BundleSet> sets, IReadOnlyList<RunRecord> records)
    {
        var text = new StringBuilder();
        Line(text, "# Download throughput and memory: results");
        Line(text, "");
        Line(text, $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores (`nproc`), {RuntimeInformation.OSDescription}, .NET {Environment.Version}, {ToolVersion(CurlDownload.CurlPath)}, {(Aria2Download.IsInstalled ? ToolVersion(Aria2Download.Aria2Path) : "no aria2c")}.");
        Line(text, $"Command: `{options.CommandLine}`. Every round fetches each set in turn with each tool in turn.");
        // The comparison is exact and case-sensitive; a server option other than "nginx" gets the
        // second text.
        Line(text, options.Server == "nginx"
            ? "Content served by nginx with the repository's deploy/nginx configuration (signed links checked in its JavaScript module)."
            : "Content served by the development content server (orvanta-serve's ContentServer).");
        Line(text, "Every timed run starts after a `sync`, so none pays for an earlier one's writes. \"+ sync\" is the same reference run timed until its files are on disk (`sync --file-system`), as the shell's downloader has every file on disk before it reports the download done.");
        Line(text, "MB = 2^20 bytes. Ratios are shell MB/s over the reference's MB/s of the same round: min / median / max over the rounds. Memory growth = peak during the download − reading just before it, in the downloading process.");
        Line(text, "");
        // Summary can't stand in for PerCore: it ignores the core count, so with two counts a
        // round would hold two shell runs and Ratios would throw on the duplicate key.
        if (options.Cores.Count > 0)
        {
            PerCore(text, options, sets, records);
        }
        else
        {
            Summary(text, sets, records);
        }
        EveryRun(text, sets, records);
        return text.ToString();
    }

    private static void Summary(StringBuilder text, IReadOnlyList<BundleSet> sets, IReadOnlyList<RunRecord> records)
    {
        Line(text, "## Summary");
        Line(text, "");
        Line(text, "| Bundle set | curl MB/s | curl + sync MB/s | aria2c MB/s | shell MB/s | shell / curl (goal) | shell / aria2c | shell / (curl + sync) | working set growth, worst run (goal < 64 MB) | GC committed growth, worst run |");
        Line(text, "|---|---:|---:|---:|---:|---|---|---|---:|---:|");
        foreach (var set in sets)
        {
            var shellRuns = Runs(records, set, RunRecord.ShellTool);
            // A set without a shell run has nothing to compare and gets no row.
            if (shellRuns.Count == 0)
            {
                continue;
            }
            var toCurl = Ratios(records, set, RunRecord.CurlTool);
            var toAria = Ratios(records, set, RunRecord.AriaTool);
            var toDurable = Ratios(records, set, RunRecord.DurableCurlTool);
            // Growth is taken within each run before the maximum, so one run's peak is never set
            // against another's baseline. Shell is present here because RunRound attaches it to
            // every shell record.
            var growth = shellRuns.Max(r => Mb(r.Shell!.Peak.WorkingSet - r.Shell.Baseline.WorkingSet));
            var committed = shellRuns.Max(r => Mb(r.Shell!.Peak.GcCommitted - r.Shell.Baseline.GcCommitted));
            // The median decides, not the worst round: with a goal of 1.0, ratios of 0.90, 1.05
            // and 1.10 give 1.05 and count as met. Without curl runs the verdict is left out.
            var curlGoal = toCurl.Count == 0 ? "" : $" (≥ {set.RatioGoal:0.0}: {(Median(toCurl) >= set.RatioGoal ? "met" : "missed")})";
            Line(text, $"| {set.Label} | {Speed(records, set, RunRecord.CurlTool)} | {Speed(records, set, RunRecord.DurableCurlTool)} | {Speed(records, set, RunRecord.AriaTool)} | {Speed(records, set, RunRecord.ShellTool)} | {Spread(toCurl)}{curlGoal} | {Spread(toAria)} | {Spread(toDurable)} | {growth:0.0} MB {(growth < GrowthGoalMb ? "met" : "missed")} | {committed:0.0} MB |");
        }
        Line(text, "");
    }

    private static void EveryRun(StringBuilder text, IReadOnlyList<BundleSet> sets, IReadOnlyList<RunRecord> records)
    {
        Line(text, "## Every run");
        Line(text, "");
        Line(text, "| Bundle set | Round | Tool | Files | MB | Seconds | MB/s | Frames | Working set before | Working set growth | Private bytes growth | GC allocated growth | GC committed growth | Kernel peak RSS − before |");
        Line(text, "|---|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in records)
        {
            // Records carry only the set's name, so a name that isn't among the sets makes this
            // throw.
            var label = sets.First(s => s.Name == r.Set).Label;
            var tool = r.CpuSeconds is { } cpu ? $"{r.Tool} ({(r.Cores == 0 ? "all" : r.Cores)} cores, {cpu:0.00} CPU-s)" : r.Tool;
            var head = $"| {label} | {r.Round} | {tool} | {r.Files} | {Mb(r.Bytes):0} | {r.Seconds:0.000} | {r.MebibytesPerSecond:0} |";
            if (r.Shell is { } s)
            {
                // The last column uses the kernel's peak for the whole life of the process, set-up
                // included, so it can exceed the sampled growth beside it.
                Line(text, head + $" {s.Frames} | {Mb(s.Baseline.WorkingSet):0.0} | {Mb(s.Peak.WorkingSet - s.Baseline.WorkingSet):0.0} | {Mb(s.Peak.PrivateBytes - s.Baseline.PrivateBytes):0.0} | {Mb(s.Peak.GcAllocated - s.Baseline.GcAllocated):0.0} | {Mb(s.Peak.GcCommitted - s.Baseline.GcCommitted):0.0} | {Mb(s.KernelPeakResident - s.Baseline.WorkingSet):0.0} |");
            }
            else
            {
                // Seven empty cells, as many as the shell's row fills, keep the table's fourteen
                // columns in line.
                Line(text, head + " | | | | | | |");
            }
        }
    }

    /// <summary>
    /// The per-core table: for each set and core count, the median speeds, the shell's speed over
    /// curl's round by round, and processor seconds a GiB of each with their ratio.
    /// </summary>
    private static void PerCore(StringBuilder text, BenchOptions options, IReadOnlyList<BundleSet> sets, IReadOnlyList<RunRecord> records)
    {
        Line(text, "## Pinned to cores");
        Line(text, "");
        Line(text, "Both clients pinned with `taskset -c 0-(N-1)` (\"all\": not pinned); the servers are not pinned. CPU is user + system seconds: curl's whole process, the shell's from `BeginDownload` to the end of its frame loop.");
        Line(text, "");
        Line(text, "| Bundle set | cores | curl MB/s | shell MB/s | shell / curl (goal) | curl CPU-s a GiB | shell CPU-s a GiB | shell / curl CPU (goal ≤ 1.5) |");
        Line(text, "|---|---:|---:|---:|---|---:|---:|---|");
        foreach (var set in sets)
        {
            foreach (var cores in options.Cores)
            {
                // Keyed by round for the pairing below; a set, core count and round may have only
                // one curl run, or this throws.
                var curl = records.Where(r => r.Set == set.Name && r.Cores == cores && r.Tool == RunRecord.CurlTool).ToDictionary(r => r.Round);
                var shell = records.Where(r => r.Set == set.Name && r.Cores == cores && r.Tool == RunRecord.ShellTool).ToList();
                if (shell.Count == 0)
                {
                    continue;
                }
                // Shell runs whose round has no curl run are left out of the ratios, though they
                // still count in the shell's own median.
                var speed = shell.Where(r => curl.ContainsKey(r.Round)).Select(r => r.MebibytesPerSecond / curl[r.Round].MebibytesPerSecond).ToList();
                // Below 1 means the shell spends less processor time a GiB than curl. Both values
                // exist because RunPinnedRound sets the processor seconds on each of its records.
                var cpu = shell.Where(r => curl.ContainsKey(r.Round)).Select(r => r.CpuPerGibibyte!.Value / curl[r.Round].CpuPerGibibyte!.Value).ToList();
                // With no paired rounds the median is NaN, which fails both this comparison and
                // the next, so both goals read as missed.
                var speedGoal = Median(speed) >= set.RatioGoal ? "met" : "missed";
                var cpuGoal = Median(cpu) <= 1.5 ? "met" : "missed";
                // The speed columns are medians of each tool on its own, so dividing one by the
                // other need not give the median ratio shown. If curl runs at 100 and 200 and the
                // shell at 200 and 100, both medians are 150, but the median ratio is 1.25.
                Line(text, $"| {set.Label} | {(cores == 0 ? "all" : cores)} | {Median(curl.Values.Select(r => r.MebibytesPerSecond)):0} | {Median(shell.Select(r => r.MebibytesPerSecond)):0} | {Spread(speed)} (≥ {set.RatioGoal:0.0}: {speedGoal}) | {Median(curl.Values.Select(r => r.CpuPerGibibyte!.Value)):0.00} | {Median(shell.Select(r => r.CpuPerGibibyte!.Value)):0.00} | {Spread(cpu)} ({cpuGoal}) |");
            }
        }
        Line(text, "");
    }

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the middle two: 3, 1, 2 gives 2, and
    /// 4, 1, 3, 2 gives 2.5. An empty input gives NaN rather than an exception, so callers that
    /// want a dash check the count first.
    /// </summary>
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

    /// <summary>
    /// Matches set and tool but not the core count, which suits the unpinned runs that Summary
    /// works on.
    /// </summary>
    private static List<RunRecord> Runs(IReadOnlyList<RunRecord> records, BundleSet set, string tool) =>
        records.Where(r => r.Set == set.Name && r.Tool == tool).ToList();

    private static string Speed(IReadOnlyList<RunRecord> records, BundleSet set, string tool)
    {
        var runs = Runs(records, set, tool);
        return runs.Count == 0 ? "–" : $"{Median(runs.Select(r => r.MebibytesPerSecond)):0}";
    }

    /// <summary>Shell speed over the reference's speed, round by round.</summary>
    private static List<double> Ratios(IReadOnlyList<RunRecord> records, BundleSet set, string reference)
    {
        // Needs one shell run a round. The reference may lack rounds, or be absent as aria2c can
        // be, in which case the list is shorter or empty. A shell at 900 MB/s against 600 gives
        // 1.50.
        var shell = Runs(records, set, RunRecord.ShellTool).ToDictionary(r => r.Round);
        return Runs(records, set, reference).Where(r => shell.ContainsKey(r.Round))
            .Select(r => shell[r.Round].MebibytesPerSecond / r.MebibytesPerSecond).ToList();
    }

    private static string Spread(List<double> ratios) =>
        ratios.Count == 0 ? "–" : $"{ratios.Min():0.00} / **{Median(ratios):0.00}** / {ratios.Max():0.00}";

    /// <summary>
    /// Ends lines with a plain line feed on every platform, so the file doesn't depend on where it
    /// was written.
    /// </summary>
    private static void Line(StringBuilder text, string line) => text.Append(CultureInfo.InvariantCulture, $"{line}\n");

    private static string ToolVersion(string path)
    {
        try
        {
            using var tool = Process.Start(new ProcessStartInfo(path, "--version") { RedirectStandardOutput = true, UseShellExecute = false });
            // The first line holds the version; if the tool prints nothing, its file name takes
            // its place.
            var first = tool?.StandardOutput.ReadLine() ?? Path.GetFileName(path);
            // Drains the remaining output, since a tool blocked on a full pipe would not exit.
            tool?.StandardOutput.ReadToEnd();
            tool?.WaitForExit(5000);
            // Keeps the name and version only: aria2c's line reads "aria2 version X" and needs
            // three words, while curl's starts "curl X" and needs two.
            return string.Join(' ', first.Split(' ').Take(first.StartsWith("aria2", StringComparison.Ordinal) ? 3 : 2));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program can't be started; the report is then
            // written without the version.
            return Path.GetFileName(path) + " (version unknown)";
        }
    }
}
