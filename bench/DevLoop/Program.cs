/*
 * Compares two edit loops on one generated game and prints a Markdown table of medians against a
 * goal. Setup runs first and in order: check the feed, prepare an isolated environment, install
 * the template, create and build the game. One watch process then stays alive through the whole
 * measurement, and its JSON report file is the only channel by which its progress is observed.
 * Each round times a build in a separate copy, then a save in the watched game. Commands go
 * through Run, which waits for them, or Start, which leaves them running; both take their settings
 * from Info.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Orvanta.Tests.Shared;

// Usage: dotnet run -c Release --project bench/DevLoop -- [--runs 7]
// Needs the local feed (tools/pack-sdk.sh). Makes a game from the template in a temporary folder,
// then times, alternating, (a) a plain 'dotnet build' of a one-line change to the greeting and
// (b) the same change under 'orvanta-shell dev --watch --headless': from writing the file to the
// shell's report of the game's first frame showing the new greeting.
var runs = args is ["--runs", var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 7;
var feed = Path.Combine(RepositoryFiles.Root, "artifacts", "feed");
// The existence test comes first because GetFiles throws on a missing folder.
if (!Directory.Exists(feed) || Directory.GetFiles(feed, "Orvanta.Templates.*.nupkg").Length == 0)
{
    Console.Error.WriteLine($"No packages in {feed}: run tools/pack-sdk.sh first.");
    return 2;
}
using var work = new TempFolder();
// Info reads this dictionary for each child process, so it must be filled before the first Run.
// Packages and CLI state go under the temporary folder, apart from the user's own.
var environment = new Dictionary<string, string>
{
    ["NUGET_PACKAGES"] = work.Combine("nuget-packages"),
    ["DOTNET_CLI_HOME"] = work.Combine("dotnet-home"),
    ["DOTNET_NOLOGO"] = "1",
    ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
};
// Written above both MyGame and its copy, where NuGet finds it by walking up; the clear element
// drops inherited sources, leaving the local feed.
work.Write("nuget.config", $"""
    <?xml version="1.0" encoding="utf-8"?>
    <configuration>
      <packageSources>
        <clear />
        <add key="orvanta" value="{feed}" />
      </packageSources>
    </configuration>
    """);
Run($"dotnet new install {Directory.GetFiles(feed, "Orvanta.Templates.*.nupkg").Single()}", work.Path);
Run("dotnet new orvanta-game -n MyGame", work.Path);
var game = work.Combine("MyGame");
Run("dotnet tool restore", game);
Run("dotnet build -nologo -v q", game);
var texts = Path.Combine(game, "Texts.cs");
// Kept unchanged so that each edit starts from text that still contains the welcome greeting;
// replacing in an already edited file would find nothing.
var original = File.ReadAllText(texts);
void Greet(string greeting) => File.WriteAllText(texts, original.Replace("Welcome to MyGame!", greeting, StringComparison.Ordinal));

var report = work.Combine("watch.json");
var watch = Start($"dotnet orvanta-shell dev --watch --headless --exit-on-game-frame --lang English --report {report}", game);
try
{
    // Waiting for the unedited greeting keeps the shell's start-up out of the first timed change.
    WaitForLabel(report, "Welcome to MyGame! [#smile]", watch);
    var builds = new List<double>();
    var screens = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        // The watch loop sees every save, so the plain build is timed on a copy of the game.
        var copy = work.Combine("copy");
        if (i == 0)
        {
            Run($"cp -r {game} {copy} && rm -rf {copy}/obj/orvanta-shell", work.Path);
            // An untimed build, so that the first measured one is incremental like the rest.
            Run("dotnet build -nologo -v q", copy);
        }
        File.WriteAllText(Path.Combine(copy, "Texts.cs"), original.Replace("Welcome to MyGame!", $"Build {i}!", StringComparison.Ordinal));
        var build = Stopwatch.StartNew();
        Run("dotnet build -nologo -v q", copy);
        builds.Add(build.Elapsed.TotalSeconds);

        // Started before the save, so the figure includes writing the file and up to about 10 ms
        // of polling delay.
        var screen = Stopwatch.StartNew();
        Greet($"Change {i}!");
        WaitForLabel(report, $"Change {i}! [#smile]", watch);
        screens.Add(screen.Elapsed.TotalSeconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {i + 1}: dotnet build {builds[^1]:0.000} s, change to screen {screens[^1]:0.000} s"));
    }
    // Takes the upper middle value for an even count: 7 runs give index 3, 4 runs give index 2,
    // the third smallest.
    double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
    // A median build of 3 s gives a goal of 7 s; a missed goal only changes the table, not the
    // exit code.
    var goal = 2 * Median(builds) + 1;
    Console.WriteLine();
    Console.WriteLine("| measurement | median (s) | runs |");
    Console.WriteLine("|---|---|---|");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| plain dotnet build of the change | {Median(builds):0.000} | {string.Join(' ', builds.Select(b => b.ToString("0.000", CultureInfo.InvariantCulture)))} |"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| change to the new greeting in the shell (--watch, headless) | {Median(screens):0.000} | {string.Join(' ', screens.Select(b => b.ToString("0.000", CultureInfo.InvariantCulture)))} |"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| goal: 2 x build + 1 s | {goal:0.000} | {(Median(screens) <= goal ? "met" : "missed")} |"));
    return 0;
}
finally
{
    watch.Kill(entireProcessTree: true);
    // The process must be gone before the temporary folder, its working area, is disposed on
    // leaving the program.
    watch.WaitForExit();
}

void Run(string command, string folder)
{
    using var process = Process.Start(Info(command, folder))!;
    // Both pipes are drained while the command runs; otherwise a full one could block it and
    // WaitForExit would not return.
    var output = process.StandardOutput.ReadToEndAsync();
    var error = process.StandardError.ReadToEndAsync();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"'{command}' failed ({process.ExitCode}):\n{output.Result}{error.Result}");
    }
}

Process Start(string command, string folder)
{
    // With exec, bash is replaced by the command, so HasExited and Kill act on dotnet itself.
    var info = Info("exec " + command, folder);
    var process = Process.Start(info)!;
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, _) => { };
    // Keeps emptying the pipes for the life of the process, discarding the text, so that it cannot
    // stall on output.
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    return process;
}

ProcessStartInfo Info(string command, string folder)
{
    var info = new ProcessStartInfo("bash") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    info.ArgumentList.Add("-c");
    info.ArgumentList.Add(command);
    foreach (var (key, value) in environment)
    {
        info.Environment[key] = value;
    }
    return info;
}

void WaitForLabel(string file, string label, Process watching)
{
    var wait = Stopwatch.StartNew();
    while (wait.Elapsed < TimeSpan.FromMinutes(2))
    {
        // Checked before each read, so a dead watcher fails at once instead of after two minutes.
        if (watching.HasExited)
        {
            throw new InvalidOperationException("The watch loop ended.");
        }
        try
        {
            // The report may not exist yet or may be half written; either raises an exception
            // caught below, and the next pass tries again.
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            if (document.RootElement.GetProperty("labels").EnumerateArray().Any(l => l.GetString() == label))
            {
                return;
            }
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
        }
        Thread.Sleep(10);
    }
    throw new TimeoutException($"The shell never showed '{label}'.");
}
