using System.Diagnostics;
using System.Globalization;

namespace Orvanta.Tests.Shared;

/// <summary>
/// A real pseudo-terminal for a command, through a tmux server of the test's own (its own socket,
/// stopped at disposal): what a person would see on the screen, read with capture-pane. Output
/// that is right when redirected can still be wrong in a terminal, where progress bars redraw
/// and erase lines.
/// </summary>
public sealed class TmuxTerminal : IDisposable
{
    // Terminal programs turn their live displays off on a CI machine; the terminal the test makes is a person's.
    private static readonly string[] CiVariables = ["CI", "CONTINUOUS_INTEGRATION", "BUILD_NUMBER", "RUN_ID", "GITHUB_ACTIONS", "TF_BUILD", "GITLAB_CI", "JENKINS_URL", "TEAMCITY_VERSION"];
    private readonly TempFolder _folder = new();
    private readonly string _socket;
    private bool _started;

    public TmuxTerminal()
    {
        _socket = _folder.Combine("tmux.sock");
    }

    /// <summary>Whether tmux is installed (.ci/run installs it).</summary>
    public static bool Available => File.Exists("/usr/bin/tmux") || File.Exists("/usr/local/bin/tmux");

    /// <summary>
    /// Runs a command in a terminal of the given size until it ends, and returns its exit code and
    /// the screen it left (the scroll-back included, trailing blank lines dropped).
    /// </summary>
    public (int ExitCode, string Screen) Run(IReadOnlyList<string> command, string workingDirectory, int width = 160, int height = 40, double timeoutSeconds = 60)
    {
        if (_started)
        {
            throw new InvalidOperationException("One command per terminal.");
        }
        _started = true;
        var exitFile = _folder.Combine("exit-code");
        var script = _folder.Write("run.sh",
            "#!/bin/sh\n" +
            string.Join(' ', CiVariables.Select(v => "-u " + v).Prepend("env").Concat(command.Select(Quote))) + "\n" +
            $"echo $? > {Quote(exitFile)}\n" +
            $"tmux -S {Quote(_socket)} wait-for -S done\n" +
            // The pane stays open, so the screen can be read after the command ended.
            "exec sleep 3600\n");
        Tmux(TimeSpan.FromSeconds(10), "new-session", "-d", "-x", width.ToString(CultureInfo.InvariantCulture), "-y", height.ToString(CultureInfo.InvariantCulture), "-c", workingDirectory, "sh " + Quote(script));
        Tmux(TimeSpan.FromSeconds(timeoutSeconds), "wait-for", "done");
        var screen = Tmux(TimeSpan.FromSeconds(10), "capture-pane", "-p", "-S", "-");
        return (int.Parse(File.ReadAllText(exitFile).Trim(), CultureInfo.InvariantCulture), screen.TrimEnd());
    }

    private string Tmux(TimeSpan timeout, params string[] arguments)
    {
        var start = new ProcessStartInfo("tmux") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-S");
        start.ArgumentList.Add(_socket);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("tmux did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            throw new TimeoutException($"tmux {string.Join(' ', arguments)} did not finish within {timeout.TotalSeconds} s.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"tmux {string.Join(' ', arguments)} failed ({process.ExitCode}): {error.Result}");
        }
        return output.Result;
    }

    private static string Quote(string text) => "'" + text.Replace("'", "'\"'\"'") + "'";

    public void Dispose()
    {
        if (_started)
        {
            try
            {
                Tmux(TimeSpan.FromSeconds(10), "kill-server");
            }
            catch (InvalidOperationException)
            {
                // The server is already gone.
            }
        }
        _folder.Dispose();
    }
}
