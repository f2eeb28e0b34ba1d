using System.Diagnostics;
using System.Text;
using Orvanta.Tests.Shared;

namespace Orvanta.GameTeam.Tests;

/// <summary>
/// A machine as a game team has it: a folder outside the repository, a NuGet package folder and a
/// .NET home of its own (so templates, tools and packages come fresh from the feed), and the
/// feed built by tools/pack-sdk.sh. Commands run under bash in a working folder, as typed.
/// </summary>
public sealed class GameTeamBed : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<Process> _background = new();

    public GameTeamBed()
    {
        Feed = Path.Combine(RepositoryFiles.Root, "artifacts", "feed");
        if (!Directory.Exists(Feed) || Directory.GetFiles(Feed, "Orvanta.Templates.*.nupkg").Length == 0)
        {
            throw new InvalidOperationException($"The local feed {Feed} has no packages: run tools/pack-sdk.sh first (./test.sh and .ci/run do).");
        }
        Root = _folder.Combine("team");
        Directory.CreateDirectory(Root);
        Packages = _folder.Combine("nuget-packages");
        Home = _folder.Combine("dotnet-home");
    }

    /// <summary>The folder the team works in, outside the repository.</summary>
    public string Root { get; }

    public string Feed { get; }

    /// <summary>NUGET_PACKAGES: a fresh package folder, so every package restores from a source.</summary>
    public string Packages { get; }

    /// <summary>DOTNET_CLI_HOME: templates and tools installed for this bed only.</summary>
    public string Home { get; }

    public string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>Runs a command line under bash in a folder and returns its exit code and output (standard output, then standard error).</summary>
    public (int Code, string Output) Run(string command, string folder, TimeSpan? timeout = null)
    {
        using var process = Process.Start(Start(command, folder)) ?? throw new InvalidOperationException("bash did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromMinutes(5);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{command}' did not end within {limit.TotalSeconds:0} s:\n{output.Result}{error.Result}");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Runs a command in the repository's root, as whoever ships the shell does there: with the machine's own package folder and .NET home.</summary>
    public (int Code, string Output) RunInRepository(string command, TimeSpan timeout)
    {
        using var process = Process.Start(Start(command, RepositoryFiles.Root, team: false)) ?? throw new InvalidOperationException("bash did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{command}' did not end within {timeout.TotalSeconds:0} s:\n{output.Result}{error.Result}");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Runs a command that must succeed.</summary>
    public string Succeed(string command, string folder, TimeSpan? timeout = null)
    {
        var (code, output) = Run(command, folder, timeout);
        Assert.True(code == 0, $"'{command}' in {folder} exited with {code}:\n{output}");
        return output;
    }

    /// <summary>A command that runs on (a server, a watch loop) until the bed is disposed; its output lines are collected.</summary>
    public Background StartBackground(string command, string folder)
    {
        var start = Start("exec " + command, folder);
        var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start.");
        _background.Add(process);
        var running = new Background(process);
        process.OutputDataReceived += (_, e) => running.Add(e.Data);
        process.ErrorDataReceived += (_, e) => running.Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    private ProcessStartInfo Start(string command, string folder, bool team = true)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = folder, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        // The test host's build and test variables would steer the team's builds; a team's terminal has none.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)
            || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase) || k is "DOTNET_HOST_PATH").ToList())
        {
            start.Environment.Remove(name);
        }
        if (!team)
        {
            return start;
        }
        start.Environment["NUGET_PACKAGES"] = Packages;
        start.Environment["DOTNET_CLI_HOME"] = Home;
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_SKIP_FIRST_TIME_EXPERIENCE"] = "1";
        return start;
    }

    /// <summary>Where a package of this bed was restored from, by the metadata NuGet keeps beside it.</summary>
    public string SourceOf(string packageId, string version)
    {
        var metadata = Path.Combine(Packages, packageId.ToLowerInvariant(), version, ".nupkg.metadata");
        return File.ReadAllText(metadata);
    }

    public void Dispose()
    {
        foreach (var process in _background)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
        _folder.Dispose();
    }

    /// <summary>A background command's output, line by line.</summary>
    public sealed class Background
    {
        private readonly StringBuilder _lines = new();

        internal Background(Process process)
        {
            Process = process;
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                lock (_lines)
                {
                    return _lines.ToString();
                }
            }
        }

        internal void Add(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (_lines)
            {
                _lines.AppendLine(line);
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>Waits for a condition on the output (or on files the command writes), failing with the output so far.</summary>
        public void WaitFor(Func<string, bool> condition, string what, double seconds = 120)
        {
            var wait = Stopwatch.StartNew();
            while (!condition(Output))
            {
                if (Process.HasExited)
                {
                    throw new InvalidOperationException($"The command ended (exit code {Process.ExitCode}) before {what}:\n{Output}");
                }
                if (wait.Elapsed > TimeSpan.FromSeconds(seconds))
                {
                    throw new TimeoutException($"Gave up waiting for {what} after {seconds} s:\n{Output}");
                }
                // Woken by the next output line; files the command writes are looked at again at least this often.
                lock (_lines)
                {
                    Monitor.Wait(_lines, 200);
                }
            }
        }
    }
}
