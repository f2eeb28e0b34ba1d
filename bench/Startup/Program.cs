using System.Diagnostics;
using System.Globalization;
using Orvanta.Bench.Shared;
using Orvanta.Tests.Shared;

// Usage: dotnet run -c Release --project bench/Startup -- [--runs 9] [--player EXECUTABLE] [--bare EXECUTABLE] [--compare EXECUTABLE] [--cold] [--trace]
//   --compare  a second shell (another build of the player) timed in the same alternation, with its own rows
//   --cold   drop the page cache (as root: sync, then 3 into /proc/sys/vm/drop_caches) before every timed run
//   --trace  after the timed runs, one more shell start with everything logged, its log lines by time since process start
// Builds nothing itself: build the launcher and bench/BareWindow in Release first, and publish the
// player build for --player (run.sh does all of it).
var runs = 9;
string? player = null;
string? publishedBare = null;
string? compare = null;
var trace = args.Contains("--trace");
var cold = args.Contains("--cold");
args = args.Where(a => a is not ("--trace" or "--cold")).ToArray();
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--runs":
            runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--player":
            player = Path.GetFullPath(args[i + 1]);
            break;
        case "--compare":
            compare = Path.GetFullPath(args[i + 1]);
            break;
        case "--bare":
            publishedBare = Path.GetFullPath(args[i + 1]);
            break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}. Usage: startup-bench [--runs N] [--player EXECUTABLE] [--bare EXECUTABLE] [--compare EXECUTABLE] [--cold] [--trace]");
            return 2;
    }
}
var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
var devLauncher = Path.Combine(root, "src", "Launcher", "bin", "Release", "net10.0", "orvanta-shell.dll");
var launcher = player ?? devLauncher;
var bare = publishedBare ?? Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "bare-window.dll");
foreach (var needed in new[] { launcher, devLauncher, bare, compare ?? bare })
{
    if (!File.Exists(needed))
    {
        Console.Error.WriteLine($"Missing {needed}: build it in Release first (bench/Startup/run.sh does).");
        return 2;
    }
}

var work = Directory.CreateTempSubdirectory("orvanta-startup-").FullName;
try
{
    using var display = new XvfbDisplay();
    var gateHost = "127.79.0." + Random.Shared.Next(2, 250);
    await using var servers = await SampleServers.StartAsync(work, Path.Combine(Path.GetDirectoryName(devLauncher)!, "sample"), gateHost, "startupBenchSigningKey0123456789");
    if (servers is null)
    {
        return 1;
    }
    var shellArgs = servers.ShellArguments(launcher, Path.Combine(work, "data"), "http://" + gateHost, "--exit-on-game-frame", "--exit-after", "20");

    // One run to fill the cache; every timed run starts warm (or with the page cache dropped) and downloads nothing.
    Time(shellArgs, display.Display, false);
    var shell = new List<double>();
    var window = new List<double>();
    var compared = new List<double>();
    // The second build shares the data folder, so it starts as warm as the first.
    string[]? compareArgs = compare is null ? null : [compare, .. shellArgs.Skip(1)];
    if (compareArgs is not null)
    {
        Time(compareArgs, display.Display, false);
    }
    for (var i = 0; i < runs; i++)
    {
        shell.Add(Time(shellArgs, display.Display, cold));
        window.Add(Time([bare], display.Display, cold));
        if (compareArgs is not null)
        {
            compared.Add(Time(compareArgs, display.Display, cold));
        }
    }
    if (trace)
    {
        // The debug environment logs every line (a release run logs only problems) and asks for the
        // package under TEST/ rather than CDN/, so the served package is put there too.
        CopyFolder(Path.Combine(work, "content", "CDN"), Path.Combine(work, "content", "TEST"));
        Trace([.. shellArgs, "--env", "0"], display.Display, Path.Combine(work, "data", "logs", "shell.log"), cold);
    }

    // The waits the update sequence prescribes before a warm start reaches the game:
    // the version check's first poll (0.3 s), package initialisation (0.1 s), nothing to download (0.1 s).
    const double prescribed = 0.5;
    var shellMedian = Median(shell);
    var windowMedian = Median(window);
    var extra = shellMedian - windowMedian - prescribed;
    var compareRows = compare is null
        ? ""
        : $"\n| compared shell ({Path.GetFileName(Path.GetDirectoryName(compare))}/{Path.GetFileName(compare)}) | {Median(compared):0.000} | {Join(compared)} |" +
          $"\n| compared shell's extra time | {Median(compared) - windowMedian - prescribed:0.000} | |";
    var table = string.Join('\n',
        "| measurement | median (s) | runs |",
        "|---|---|---|",
        $"| shell ({(player is null ? "development build, dotnet orvanta-shell.dll" : "player build, " + Path.GetFileName(Path.GetDirectoryName(player)))}), process start to the game's first frame, {(cold ? "page cache dropped before each run" : "warm cache")} | {shellMedian:0.000} | {Join(shell)} |",
        $"| bare Raylib-cs window ({(publishedBare is null ? "dotnet bare-window.dll" : "published like the player build")}), process start to one frame drawn | {windowMedian:0.000} | {Join(window)} |",
        $"| prescribed waits of the update sequence | {prescribed:0.000} | |",
        $"| shell's extra time beyond the bare window and the prescribed waits | {extra:0.000} | {(player is null ? "goal < 0.5" : "goal ≤ 0.15")} |") + compareRows;
    Console.WriteLine(table);
    File.WriteAllText(Path.Combine(root, "bench", "Startup", "results.md"),
        $"Measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} cores, {runs} alternating runs under Xvfb{(cold ? ", the page cache dropped before each" : "")}.\n\n{table}\n");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static void Trace(string[] arguments, string display, string log, bool cold)
{
    var from = File.Exists(log) ? new FileInfo(log).Length : 0;
    var started = DateTime.Now;
    var seconds = Time(arguments, display, cold);
    using var stream = File.OpenRead(log);
    stream.Position = from;
    using var reader = new StreamReader(stream);
    Console.WriteLine($"trace: {seconds:0.000} s; log lines by milliseconds since the process started:");
    while (reader.ReadLine() is { } line)
    {
        if (line.Length > 13 && TimeOnly.TryParseExact(line[..12], "HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
        {
            var offset = (at.ToTimeSpan() - started.TimeOfDay).TotalMilliseconds;
            Console.WriteLine($"{offset,7:0} {(line.Length > 170 ? line[13..170] : line[13..])}");
        }
    }
}

static void CopyFolder(string from, string to)
{
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}

static void DropPageCache()
{
    var sync = Process.Start("sync")!;
    sync.WaitForExit();
    File.WriteAllText("/proc/sys/vm/drop_caches", "3");
}

static double Time(string[] arguments, string display, bool cold)
{
    if (cold)
    {
        DropPageCache();
    }
    // A .dll runs under dotnet; a player build is its own executable.
    var native = !arguments[0].EndsWith(".dll", StringComparison.Ordinal);
    var start = new ProcessStartInfo(native ? arguments[0] : "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var argument in native ? arguments.Skip(1) : arguments)
    {
        start.ArgumentList.Add(argument);
    }
    start.Environment["DISPLAY"] = display;
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    process.StandardError.ReadToEndAsync();
    process.StandardOutput.ReadToEndAsync();
    if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
    {
        process.Kill(entireProcessTree: true);
        throw new TimeoutException("A timed run did not finish: " + string.Join(' ', arguments));
    }
    var seconds = watch.Elapsed.TotalSeconds;
    if (seconds >= 19)
    {
        throw new InvalidOperationException("A timed run never reached the game (it ran into --exit-after): " + string.Join(' ', arguments));
    }
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"A timed run failed with exit code {process.ExitCode}: {string.Join(' ', arguments)}");
    }
    return seconds;
}

// Sorts a copy, so the table can still list the runs in the order they were taken. An even count
// gives the mean of the middle two: 1, 2, 3, 4 give 2.5. The list must not be empty.
static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static string Join(List<double> values) => string.Join(" ", values.Select(v => v.ToString("0.000", CultureInfo.InvariantCulture)));

