/*
 * Measures processor use and drawing rate of several shell scenes against a bare window and writes
 * a Markdown table. After the options and the two built programs are checked, it starts a virtual
 * display and the sample servers, fills the game's cache once, then runs every scenario in each
 * round. Measure starts one process, lets it warm up, samples it before and after the timed span
 * and asks it to quit; it talks to the process over standard input and output. Runs must not
 * overlap, since Start clears the one shared queue of error lines.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Orvanta.Bench.Shared;
using Orvanta.Tests.Shared;

// Usage: dotnet run -c Release --project bench/Idle -- [--runs 3] [--seconds 10] [--warmup 4]
// Builds nothing itself: build the launcher and bench/BareWindow in Release first (run.sh does).
var options = new Dictionary<string, double> { ["--runs"] = 3, ["--seconds"] = 10, ["--warmup"] = 4 };
for (var i = 0; i < args.Length; i++)
{
    if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("idle-bench [--runs 3] [--seconds 10] [--warmup 4]: CPU and frames drawn a second of the shell on a still dialog, on the game's title and in the gallery (with the ambient frame rate and without) against a bare Raylib window, alternated, under Xvfb.");
        return 0;
    }
    // An option must be known, be followed by a value and parse as a number above zero; the
    // invariant culture makes "2.5" mean the same on every machine.
    if (!options.ContainsKey(args[i]) || i + 1 >= args.Length || !double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value <= 0)
    {
        Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'; see --help.");
        return 2;
    }
    options[args[i]] = value;
    // Steps over the value just used, so that the loop continues at the next option name.
    i++;
}
var runs = (int)options["--runs"];
var seconds = options["--seconds"];
var warmup = options["--warmup"];
// Climbs five levels from bench/Idle/bin/Release/net10.0 to the repository root, so a changed
// output layout breaks this path and the two built from it.
var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
var launcher = Path.Combine(root, "src", "Launcher", "bin", "Release", "net10.0", "orvanta-shell.dll");
var bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "bare-window.dll");
foreach (var needed in new[] { launcher, bare })
{
    if (!File.Exists(needed))
    {
        Console.Error.WriteLine($"Missing {needed}: build it in Release first (bench/Idle/run.sh does).");
        return 2;
    }
}

var work = Directory.CreateTempSubdirectory("orvanta-idle-").FullName;
try
{
    using var display = new XvfbDisplay();
    // The upper bound of Next is exclusive, so this ends in 2 to 119 and the dead host in 130 to
    // 249. The ranges do not meet, so the dead address cannot turn out to be the live one.
    var gateHost = "127.79.0." + Random.Shared.Next(2, 120);
    // Nothing listens on this one, so the version check fails at once and its dialog stays up.
    var deadGateHost = "127.79.0." + Random.Shared.Next(130, 250);
    await using var servers = await SampleServers.StartAsync(work, Path.Combine(Path.GetDirectoryName(launcher)!, "sample"), gateHost, "idleBenchSigningKey0123456789abc");
    if (servers is null)
    {
        return 1;
    }
    // The data name selects a folder under the work directory; scenarios that pass the same name
    // share its contents, which is how the game scenarios find the cache filled below.
    string[] Shell(string data, string gateAddress, params string[] extra) => servers.ShellArguments(launcher, Path.Combine(work, data), gateAddress, extra);

    // One run fills the game's cache, so every measured game run starts warm.
    using (var fill = Start(Shell("game", "http://" + gateHost, "--exit-on-game-frame", "--exit-after", "30"), display.Display))
    {
        fill.WaitForExit();
    }
    // Every changed frame drawn, as before the ambient rate: shows what drawing only the changed regions does alone.
    var everyFrame = Path.Combine(work, "every-frame.json");
    File.WriteAllText(everyFrame, """{ "AmbientFrameRate": 0 }""");
    // The title scenarios count as reached when the report lists this scene object; otherwise a
    // run stuck on a dialog would pass as a title-screen figure.
    bool InGame(JsonElement r) => r.GetProperty("sceneObjects").EnumerateArray().Any(o => o.GetString() == "GameInitialize");
    // The bare window must stay first, because index 0 is the denominator of the ratios. A null
    // Reached also tells Measure to use the bare window's protocol instead of the shell's. The
    // hold time outlasts the measurement: with the defaults it is 4 + 10 + 30 = 44 seconds.
    var scenarios = new (string Name, string[] Arguments, Func<JsonElement, bool>? Reached)[]
    {
        ("bare Raylib-cs window, 60 fps", [bare, "--hold", (warmup + seconds + 30).ToString(CultureInfo.InvariantCulture)], null),
        ("shell, still dialog (gate unreachable)", Shell("dialog", "http://" + deadGateHost, "--control-stdin"), r => r.GetProperty("dialogShown").GetBoolean()),
        ("shell, the game's title screen", Shell("game", "http://" + gateHost, "--control-stdin"), InGame),
        ("shell, the game's title screen, every changed frame drawn (ambient rate off)", Shell("game", "http://" + gateHost, "--control-stdin", "--settings", everyFrame), InGame),
        ("shell, the game's title screen, headless (no drawing)", Shell("game", "http://" + gateHost, "--headless", "--control-stdin"), InGame),
        ("shell, sprite gallery", Shell("gallery", "http://" + gateHost, "--gallery", "--control-stdin"), _ => true),
        ("shell, sprite gallery, every changed frame drawn (ambient rate off)", Shell("gallery", "http://" + gateHost, "--gallery", "--control-stdin", "--settings", everyFrame), _ => true),
    };
    var cores = scenarios.Select(_ => new List<double>()).ToArray();
    var drawn = scenarios.Select(_ => new List<double>()).ToArray();
    // Running all scenarios once per round, not one scenario many times, spreads a drift in
    // machine load over them and gives each round its own bare-window figure.
    for (var round = 0; round < runs; round++)
    {
        for (var s = 0; s < scenarios.Length; s++)
        {
            var (name, arguments, reached) = scenarios[s];
            var (used, framesDrawn) = Measure(arguments, display.Display, warmup, seconds, reached, Path.Combine(work, $"report-{round}-{s}"));
            cores[s].Add(used);
            drawn[s].Add(framesDrawn);
            Console.Error.WriteLine($"round {round + 1}: {name}: {used:0.000} cores, {framesDrawn:0.0} frames drawn a second");
        }
    }
    var lines = new List<string>
    {
        "| run | CPU, cores (median) | every run | ratio to the bare window (min / median / max of rounds) | frames drawn a second (median) |",
        "|---|---:|---|---|---:|",
    };
    for (var s = 0; s < scenarios.Length; s++)
    {
        // Values are paired by round: 0.150 cores against 0.100 in the same round gives 1.50. The
        // median of these ratios can differ from the ratio of the two medians.
        var ratios = cores[s].Zip(cores[0], (a, b) => a / b).ToList();
        var ratioText = s == 0 ? "1" : $"{ratios.Min():0.00} / **{Median(ratios):0.00}** / {ratios.Max():0.00}";
        // A headless run goes through the motions of drawing without a window, so its count says nothing.
        var drawnText = scenarios[s].Arguments.Contains("--headless") ? "–" : Median(drawn[s]).ToString("0.0", CultureInfo.InvariantCulture);
        lines.Add($"| {scenarios[s].Name} | {Median(cores[s]):0.000} | {Join(cores[s])} | {ratioText} | {drawnText} |");
    }
    var table = string.Join('\n', lines);
    Console.WriteLine(table);
    // Overwrites the earlier results, and is reached only after every run succeeded, since a
    // failed run throws before it.
    File.WriteAllText(Path.Combine(root, "bench", "Idle", "results.md"),
        $"Measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} cores under Xvfb: `bench/Idle/run.sh --runs {runs} --seconds {seconds} --warmup {warmup}`; " +
        $"CPU is user + system time of the process from /proc over {seconds} s after {warmup} s of warm-up, rounds alternated; frames drawn as the programs count them.\n\n{table}\n");
    return 0;
}
finally
{
    // The display and servers are disposed when the try block is left, before this runs, so their
    // files are released by the time the folder goes.
    Directory.Delete(work, recursive: true);
}

static Process Start(string[] arguments, string display)
{
    // The queue is shared, so it is emptied here; otherwise an early exit could be explained with
    // the previous process's lines.
    lock (Errors)
    {
        Errors.Clear();
    }
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
    foreach (var argument in arguments)
    {
        start.ArgumentList.Add(argument);
    }
    start.Environment["DISPLAY"] = display;
    var process = Process.Start(start)!;
    // Standard error is drained in the background, because a full pipe would block the measured
    // process. Standard output is read only when Report or Count wait for an answer.
    process.ErrorDataReceived += (_, e) =>
    {
        if (e.Data is { } line)
        {
            lock (Errors)
            {
                Errors.Enqueue(line);
                // Keeps the newest 20 lines: adding the 21st drops the oldest.
                if (Errors.Count > 20)
                {
                    Errors.Dequeue();
                }
            }
        }
    };
    process.BeginErrorReadLine();
    return process;
}

// CPU (cores) over the measured seconds, and frames drawn a second: the shell's own count through its
// control channel (reports before and after), the bare window's through its "count" line.
static (double Cores, double FramesDrawn) Measure(string[] arguments, string display, double warmup, double seconds, Func<JsonElement, bool>? reached, string reportPath)
{
    using var process = Start(arguments, display);
    try
    {
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        // A process that died during warm-up has no figures to give, so its exit code and last
        // error lines are thrown instead.
        if (process.HasExited)
        {
            throw new InvalidOperationException($"A measured run ended early with exit code {process.ExitCode}: {string.Join(' ', arguments)}\n{string.Join('\n', Errors)}");
        }
        var shell = reached is not null;
        // The first count is taken before the processor time and the clock, so the work of
        // answering it stays mostly outside the measured processor time.
        var drawnBefore = shell ? Report(process, reportPath + "-before.json").GetProperty("framesDrawn").GetInt64() : Count(process);
        var before = CpuSeconds(process.Id);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // Read before the second report is requested, for the same reason. Processor seconds over
        // wall seconds give cores: 1.5 s used in 10 s is 0.15, and several busy threads can exceed
        // 1.
        var used = (CpuSeconds(process.Id) - before) / watch.Elapsed.TotalSeconds;
        long drawnAfter;
        if (shell)
        {
            var report = Report(process, reportPath + "-after.json");
            drawnAfter = report.GetProperty("framesDrawn").GetInt64();
            // Checked on the closing report, so a scene that never appeared or was left during the
            // run stops the benchmark and does not enter the table.
            if (!reached!(report))
            {
                throw new InvalidOperationException($"The run was not in the state it was meant to measure (report {report}): {string.Join(' ', arguments)}");
            }
        }
        else
        {
            drawnAfter = Count(process);
        }
        // The watch has kept running, so the elapsed time here also covers the wait for the second
        // count, matching the span between the two counts: 600 frames in 10 s is 60.
        var framesDrawn = (drawnAfter - drawnBefore) / watch.Elapsed.TotalSeconds;
        process.StandardInput.WriteLine("quit");
        process.StandardInput.Flush();
        // The process gets 20 seconds to leave by itself before it and its children are killed.
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill(entireProcessTree: true);
        }
        return (used, framesDrawn);
    }
    finally
    {
        // Catches the paths that throw before "quit" is sent, so no process is left to load the
        // machine or hold the work folder.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
    }
}

static JsonElement Report(Process process, string path)
{
    process.StandardInput.WriteLine("report " + path);
    process.StandardInput.Flush();
    // Skips other output until the command is echoed back, which signals that the file can be
    // read. The path differs between calls, so an older echo is not mistaken for this one. If the
    // output closes first, the loop ends and reading a missing file throws.
    while (process.StandardOutput.ReadLine() is { } line && line != "report " + path)
    {
    }
    using var report = JsonDocument.Parse(File.ReadAllText(path));
    // The clone outlives the document, which is disposed on return; the bare element would fail
    // when read.
    return report.RootElement.Clone();
}

static long Count(Process process)
{
    process.StandardInput.WriteLine("count");
    process.StandardInput.Flush();
    while (process.StandardOutput.ReadLine() is { } line)
    {
        // Other lines are passed over; "frames 842" yields 842.
        if (line.StartsWith("frames ", StringComparison.Ordinal))
        {
            return long.Parse(line["frames ".Length..], CultureInfo.InvariantCulture);
        }
    }
    throw new InvalidOperationException("The bare window ended without answering how many frames it drew.");
}

// User plus system time of a process, from /proc/PID/stat (fields 14 and 15, in clock ticks of 1/100 s).
static double CpuSeconds(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    // The program name in parentheses may itself contain spaces or brackets, so splitting starts
    // after the last one. That makes index 0 field 3, and indexes 11 and 12 fields 14 and 15: 250
    // and 50 ticks give 3.0 seconds.
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

// Sorts a copy, so the caller's round order, which pairs the ratios, is kept. An even count
// averages the middle two: 1, 2, 3, 10 gives 2.5. At least one value is needed.
static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static string Join(List<double> values) => string.Join(" ", values.Select(v => v.ToString("0.000", CultureInfo.InvariantCulture)));

/// <summary>The last lines a measured process wrote to standard error, for the message when it ends early.</summary>
internal static partial class Program
{
    /// <summary>
    /// Filled from the error-reading callback on another thread, which is why Start and the
    /// callback lock it.
    /// </summary>
    private static readonly Queue<string> Errors = new();
}
