using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Orvanta.EndToEnd.Tests;

/// <summary>Runs the launcher as its own process, the way a player or a script starts it.</summary>
public static class LauncherProcess
{
    public sealed record Outcome(int ExitCode, string StandardOutput, string StandardError)
    {
        public string All => StandardOutput + StandardError;
    }

    /// <summary>The launcher in its own build folder, beside the sample game input that the build lays out there.</summary>
    public static string LauncherDll
    {
        get
        {
            // Another build can be tried against these tests, e.g. an older one to see a test fail before a fix.
            if (Environment.GetEnvironmentVariable("ORVANTA_TEST_LAUNCHER") is { Length: > 0 } other)
            {
                return other;
            }
            var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            var framework = Path.GetFileName(here);
            var configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
            var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
            var dll = Path.Combine(root, "src", "Launcher", "bin", configuration, framework, "orvanta-shell.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("Build the launcher first (dotnet build OrvantaShell.slnx); it is not at " + dll);
        }
    }

    /// <summary>The launcher ended before it answered.</summary>
    public sealed class LauncherExitedException : Exception
    {
        public LauncherExitedException(int exitCode, string message)
            : base(message)
        {
            ExitCode = exitCode;
        }

        public int ExitCode { get; }
    }

    /// <summary>Starts the launcher in a window and waits for its first answer.</summary>
    public static Running StartWindowed(IEnumerable<string> arguments, string display)
    {
        var running = Start(arguments, new Dictionary<string, string> { ["DISPLAY"] = display });
        try
        {
            running.Report();
            return running;
        }
        catch
        {
            running.Dispose();
            throw;
        }
    }

    /// <summary>Starts the launcher with its standard input open for control commands.</summary>
    public static Running Start(IEnumerable<string> arguments, IDictionary<string, string>? environment = null) => new(arguments, environment, null);

    /// <summary>Starts another build of the launcher (a player build's executable) in a window, and waits for its first answer.</summary>
    public static Running StartExecutableWindowed(string executable, IEnumerable<string> arguments, string display)
    {
        var start = StartInfo(arguments.Append("--control-stdin"), new Dictionary<string, string> { ["DISPLAY"] = display });
        start.FileName = executable;
        start.ArgumentList.RemoveAt(0);
        start.WorkingDirectory = Path.GetDirectoryName(executable)!;
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }
        var running = new Running(start);
        try
        {
            running.Report();
            return running;
        }
        catch
        {
            running.Dispose();
            throw;
        }
    }

    /// <summary>Starts the launcher under another program, such as one that gives it a small disk: "PROGRAM ARGS... dotnet LAUNCHER ...".</summary>
    public static Running StartUnder(IReadOnlyList<string> wrapper, IEnumerable<string> arguments) => new(arguments, null, wrapper);

    /// <summary>A launcher process that a test drives through '--control-stdin'.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _error = new();
        private readonly System.Collections.Concurrent.BlockingCollection<string> _output = new();
        private int _reports;

        internal Running(IEnumerable<string> arguments, IDictionary<string, string>? environment, IReadOnlyList<string>? wrapper)
            : this(Wrapped(StartInfo(arguments.Append("--control-stdin"), environment), wrapper))
        {
        }

        internal Running(ProcessStartInfo start)
        {
            start.RedirectStandardInput = true;
            _process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the launcher.");
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_error)
                {
                    _error.AppendLine(e.Data);
                }
            };
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    _output.Add(line);
                }
            };
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
        }

        public string Log
        {
            get
            {
                lock (_error)
                {
                    return _error.ToString();
                }
            }
        }

        public bool HasExited => _process.HasExited;

        public void Send(string command)
        {
            _process.StandardInput.WriteLine(command);
            _process.StandardInput.Flush();
        }

        public void Click(int x, int y) => Send($"click {x} {y}");

        /// <summary>Asks for a run report and reads it once written.</summary>
        public JsonElement Report()
        {
            var path = Path.Combine(Path.GetTempPath(), $"orvanta-report-{Environment.ProcessId}-{_process.Id}-{Interlocked.Increment(ref _reports)}.json");
            Send("report " + path);
            // The launcher answers on standard output once the report is in place.
            WaitForLine("report " + path, "report");
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            File.Delete(path);
            return document.RootElement.Clone();
        }

        /// <summary>Sends a command and returns the first answer line that starts with the given text.</summary>
        public string Ask(string command, string answerStart)
        {
            Send(command);
            return WaitForLine(line => line.StartsWith(answerStart, StringComparison.Ordinal), "answer to '" + command + "'");
        }

        /// <summary>Asks the window for a screenshot and returns its path once written.</summary>
        public string Screenshot(string path)
        {
            Send("screenshot " + path);
            WaitForLine("screenshot " + path, "screenshot");
            return path;
        }

        /// <summary>Polls run reports until one satisfies the condition.</summary>
        public JsonElement WaitFor(Func<JsonElement, bool> condition, string what, double seconds = 30)
        {
            var wait = Stopwatch.StartNew();
            while (true)
            {
                var report = Report();
                if (condition(report))
                {
                    return report;
                }
                if (wait.Elapsed > TimeSpan.FromSeconds(seconds))
                {
                    throw new TimeoutException($"Gave up waiting for {what}. Last report: {report}\nLog:\n{Log}");
                }
            }
        }

        private void WaitForLine(string expected, string what) => WaitForLine(line => line == expected, what);

        private string WaitForLine(Func<string, bool> wanted, string what)
        {
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (_output.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
                {
                    if (wanted(line))
                    {
                        return line;
                    }
                    continue;
                }
                if (_process.HasExited)
                {
                    throw new LauncherExitedException(_process.ExitCode, $"The launcher exited with code {_process.ExitCode} before it wrote the {what}. Its log:\n" + Log);
                }
            }
            throw new TimeoutException($"The launcher wrote no {what}. Its log:\n" + Log);
        }

        /// <summary>SIGKILL to the launcher alone, at once: no walk of the process tree first, so it lands when asked.</summary>
        public void KillAbruptly()
        {
            _process.Kill();
            _process.WaitForExit();
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public int Quit()
        {
            Send("quit");
            if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                Kill();
                throw new TimeoutException("The launcher did not quit. Its log:\n" + Log);
            }
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                Kill();
            }
            _process.Dispose();
        }
    }

    /// <summary>The launcher under dotnet with the given arguments and environment, its output read as UTF-8.</summary>
    private static ProcessStartInfo Wrapped(ProcessStartInfo start, IReadOnlyList<string>? wrapper)
    {
        if (wrapper is { Count: > 0 })
        {
            var inner = start.ArgumentList.ToList();
            start.FileName = wrapper[0];
            start.ArgumentList.Clear();
            foreach (var argument in wrapper.Skip(1).Append("dotnet").Concat(inner))
            {
                start.ArgumentList.Add(argument);
            }
        }
        return start;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> arguments, IDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(LauncherDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        return start;
    }

    /// <summary>Runs the launcher to its end, under a wrapper program when one is given ("PROGRAM ARGS... dotnet LAUNCHER ...").</summary>
    public static async Task<Outcome> RunAsync(IEnumerable<string> arguments, IDictionary<string, string>? environment = null, TimeSpan? timeout = null, IReadOnlyList<string>? wrapper = null)
    {
        using var process = Process.Start(Wrapped(StartInfo(arguments, environment), wrapper)) ?? throw new InvalidOperationException("Could not start the launcher.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The launcher did not exit in time. Output so far:\n{await error}");
        }
        return new Outcome(process.ExitCode, await output, await error);
    }
}
