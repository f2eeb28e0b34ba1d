/*
 * Compares the start of the package system with two plain loops over the same bundle files and
 * prints one Markdown table row for each bundle count. Run parses the options, gets the C loop
 * built, has CachedPackage write a cache or reuses a kept one, and then gathers timings from child
 * processes. Sample starts this same program again with cold-child, while RunStatLoop starts the
 * compiled C program; both hand back the text the child printed. Field picks single figures out of
 * that text by name, and Median reduces the runs of one size to the values that are shown and
 * judged.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orvanta.Bench.Packages;

/// <summary>
/// The cold path at several package sizes: for each, a complete cache is written once, then the
/// package system's start (initialisation plus the first missing-file computation), a stat loop in
/// C (<c>statloop.c</c>, built with <c>cc -O2</c>) and the same loop in C# over the same files are
/// each timed in a fresh process, alternating, and their medians compared; the package process also
/// reports its peak resident memory beyond what it held before the package started.
/// </summary>
public static class ColdStartBench
{
    /// <summary>
    /// Printed by Program for --help and by Run after an unknown option. The defaults quoted here
    /// repeat the initial values in Run, so the two have to change together.
    /// </summary>
    public const string Usage = """
        Orvanta.Bench.Packages: package system benchmarks.

          (no arguments)             every BenchmarkDotNet benchmark (steady missing-file computation)
          --filter PATTERN           BenchmarkDotNet's own options
          cold [--bundles 1000,10000,100000] [--runs 9] [--phases] [--keep DIR]
                                     the cold path, a fresh process per sample, against a stat loop in C
                                     (built with cc) and one in C#, with peak memory per bundle;
                                     --phases also times the steps of reading the manifest; --keep writes
                                     the caches under DIR/<bundles> and uses them again on the next run
        """;

    /// <summary>Package start against the C stat loop, from 100,000 bundles on.</summary>
    private const double Goal = 1.5;

    /// <summary>Peak resident memory a bundle, from 100,000 bundles on.</summary>
    private const double MemoryGoal = 400;

    /// <summary>
    /// Returns 2 for an option it does not know, 1 when a measured size misses a goal and 0
    /// otherwise. A failed sample or C build is not turned into a return value; it leaves as an
    /// exception.
    /// </summary>
    public static int Run(string[] args)
    {
        var counts = new[] { 1_000, 10_000, 100_000 };
        var runs = 9;
        var phases = false;
        string? keep = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An option with a value matches only when another argument follows it, so a trailing
            // --runs lands in the default case and is reported as unknown. The ++i takes the
            // value, so the loop goes on with the argument after it.
            switch (args[i])
            {
                case "--bundles" when i + 1 < args.Length:
                    counts = args[++i].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--runs" when i + 1 < args.Length:
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--keep" when i + 1 < args.Length:
                    keep = args[++i];
                    break;
                case "--phases":
                    phases = true;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.\n{Usage}");
                    return 2;
            }
        }
        var statLoop = BuildStatLoop();
        Console.WriteLine("| bundles | package start, median (min–max) ms | C stat loop, median (min–max) ms | C# stat loop, median ms | ratio to C (goal ≤ 1.5) | peak memory a bundle, median (goal ≤ 400 B) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        var failed = false;
        foreach (var count in counts)
        {
            // Without --keep the cache lives in a new temporary directory. With it, the folder is
            // named after the count in plain digits, such as DIR/10000, so that a later run finds
            // the same cache.
            var root = keep is null ? Directory.CreateTempSubdirectory("orvanta-bench-cold-").FullName : Path.Combine(Path.GetFullPath(keep), count.ToString(CultureInfo.InvariantCulture));
            try
            {
                // CachedPackage.Create writes this list after all its other files, so its presence
                // stands for a finished cache, which is then used as it is.
                if (!File.Exists(CachedPackage.FileListPath(root)))
                {
                    Console.Error.WriteLine($"Writing a complete cache of {count:N0} bundles…");
                    Directory.CreateDirectory(root);
                    CachedPackage.Create(root, count);
                }
                var package = new List<double>();
                var stat = new List<double>();
                var cStat = new List<double>();
                var memory = new List<double>();
                var phaseLines = new List<string>();
                // One unmeasured round first: it brings the program and the cache's files into the page cache.
                Sample("package", root);
                Sample("stat", root);
                RunStatLoop(statLoop, root);
                for (var run = 0; run < runs; run++)
                {
                    // Progress goes to the error output and overwrites itself through the carriage
                    // return, which keeps it out of the table on standard output.
                    Console.Error.Write($"\r{count:N0} bundles: run {run + 1} of {runs}");
                    // Each run takes one sample of every kind in turn, so a slow drift in the
                    // machine's load falls on all of them instead of on one column.
                    var line = Sample("package", root);
                    package.Add(Field(line, "total"));
                    // The peak covers everything the process gained, fixed costs included, so
                    // small counts show a higher figure per bundle. A growth of 40,000,000 bytes
                    // over 100,000 bundles gives 400 B, just within the goal.
                    memory.Add(Field(line, "peak-bytes") / count);
                    cStat.Add(Field(RunStatLoop(statLoop, root), "total"));
                    stat.Add(Field(Sample("stat", root), "total"));
                    if (phases)
                    {
                        phaseLines.Add(Sample("phases", root));
                    }
                }
                Console.Error.WriteLine();
                // Medians keep a single slow run from moving the ratio. A package median of 30 ms
                // against 20 ms in C gives 1.5.
                var ratio = Median(package) / Median(cStat);
                Console.WriteLine(FormattableString.Invariant($"| {count:N0} | {Median(package):F1} ({package.Min():F1}–{package.Max():F1}) | {Median(cStat):F1} ({cStat.Min():F1}–{cStat.Max():F1}) | {Median(stat):F1} | {ratio:F2} | {Median(memory):F0} B |"));
                // Phase lines are held back until here so that they follow the row they belong to.
                foreach (var line in phaseLines)
                {
                    Console.WriteLine("  phases: " + line);
                }
                // Smaller sizes are printed but not judged, which is why the closing line can say
                // "not measured". Both limits are inclusive, so a ratio of exactly 1.5 passes, and
                // one size that misses fails the whole run.
                if (count >= 100_000 && (ratio > Goal || Median(memory) > MemoryGoal))
                {
                    failed = true;
                }
            }
            finally
            {
                // This also runs when a sample throws, so a temporary cache does not outlive its
                // size, while a kept one stays for the next run.
                if (keep is null)
                {
                    Directory.Delete(root, recursive: true);
                }
            }
        }
        Console.WriteLine(failed ? $"Goals (≤ {Goal}× the C stat loop, ≤ {MemoryGoal} bytes a bundle, from 100,000 bundles on): missed." : $"Goals (≤ {Goal}× the C stat loop, ≤ {MemoryGoal} bytes a bundle, from 100,000 bundles on): met or not measured.");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Reads the value that follows a name in a line split at single spaces: in "total 12.3 init
    /// 10.1", total is field 0, so field 1 is parsed as 12.3. The name must be present, because an
    /// absent one gives index -1 and field 0 is parsed instead.
    /// </summary>
    private static double Field(string line, string name)
    {
        var fields = line.Split(' ');
        return double.Parse(fields[Array.IndexOf(fields, name) + 1], CultureInfo.InvariantCulture);
    }

    /// <summary>Builds the C stat loop beside this program (once), so the baseline is what a C program pays.</summary>
    private static string BuildStatLoop()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "statloop.c");
        var program = Path.Combine(AppContext.BaseDirectory, "statloop");
        // A program at least as new as its source is reused, so an edit to statloop.c causes a new
        // build on the next run.
        if (File.Exists(program) && File.GetLastWriteTimeUtc(program) >= File.GetLastWriteTimeUtc(source))
        {
            return program;
        }
        var start = new ProcessStartInfo("cc") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-O2", "-o", program, source })
        {
            start.ArgumentList.Add(argument);
        }
        using var cc = Process.Start(start) ?? throw new InvalidOperationException("cc did not start; install a C compiler (apt-get install gcc) for the stat loop baseline.");
        // The error output is read to its end before the wait; otherwise a compiler with much to
        // say could fill the pipe and never exit.
        var error = cc.StandardError.ReadToEnd();
        cc.WaitForExit();
        return cc.ExitCode == 0 ? program : throw new InvalidOperationException($"cc could not build {source}: {error.Trim()}");
    }

    /// <summary>
    /// Hands the C program the path of the file list and returns its trimmed output, in which Run
    /// looks for a total field. A non-zero exit becomes an exception that carries the program's
    /// error text.
    /// </summary>
    private static string RunStatLoop(string program, string root)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(CachedPackage.FileListPath(root));
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{program}' did not start.");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output.Trim() : throw new InvalidOperationException($"The C stat loop in '{root}' failed (exit {process.ExitCode}): {error.Trim()}");
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its run order. An odd count takes the middle
        // value and an even one the mean of the middle two: 1, 2, 4, 9 gives (2 + 4) / 2 = 3. The
        // list must not be empty.
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Starts this program again for one sample and returns the line it prints.</summary>
    private static string Sample(string kind, string root)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The path of this program is not known, so it cannot start a sample process.");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly has to come
        // first among the arguments. A program with its own executable needs no such argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ColdStartBench).Assembly.Location);
        }
        // Program passes control to ColdStartChild only for exactly three arguments: cold-child,
        // the kind and the root. Adding one here means changing that check too.
        start.ArgumentList.Add("cold-child");
        start.ArgumentList.Add(kind);
        start.ArgumentList.Add(root);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{self}' did not start.");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A child that finds its cache incomplete exits with 1, and stopping here keeps its time
        // out of the medians.
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"The {kind} sample in '{root}' failed (exit {process.ExitCode}): {error.Trim()}");
        }
        return output.Trim();
    }
}
