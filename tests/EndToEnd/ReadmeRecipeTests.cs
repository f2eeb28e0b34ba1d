using System.Diagnostics;
using System.Text;
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// The README's "Publishing a package" recipe, run as written, with four changes a test needs:
/// `dotnet build` is left out (the test run built everything), `dotnet run --project src/X --`
/// runs the built program of X, `bin/Debug` is the test run's configuration, and the loopback
/// address 127.0.0.1 is one of its own so that port 8080 is free. The shell then runs headless
/// until the game has started.
/// </summary>
public sealed class ReadmeRecipeTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _host = $"127.79.{Environment.ProcessId % 250}.{Random.Shared.Next(1, 250)}";
    private readonly List<Process> _servers = new();

    [Fact]
    public void ThePublishingRecipeBuildsServesAndStartsTheGame()
    {
        // The recipe's paths are relative to the repository root; its own files go to publish/ here.
        Directory.CreateSymbolicLink(Path.Combine(_folder.Path, "src"), Path.Combine(RepositoryFiles.Root, "src"));
        var commands = RecipeCommands(RepositoryFiles.Read("README.md"));
        Assert.True(commands.Count >= 5, "the recipe has fewer commands than expected:\n" + string.Join("\n", commands));

        foreach (var command in commands.Where(c => !c.StartsWith("dotnet build ", StringComparison.Ordinal)).Select(Adapt))
        {
            if (command.StartsWith("dotnet run --project src/Launcher ", StringComparison.Ordinal))
            {
                RunShell(Words(command).Skip(5));
            }
            else if (command.StartsWith("dotnet run --project src/Tools.Serve ", StringComparison.Ordinal))
            {
                StartServer(command);
            }
            else
            {
                var (code, output) = Bash(Programs(command));
                Assert.True(code == 0, $"'{command}' failed ({code}):\n{output}");
            }
        }
    }

    private void RunShell(IEnumerable<string> arguments)
    {
        using var data = new TempFolder();
        using var shell = LauncherProcess.Start(Absolute(arguments).Concat(["--headless", "--data-dir", data.Path]));
        var report = shell.WaitFor(r => r.GetProperty("sceneObjects").EnumerateArray().Any(o => o.GetString() == "GameInitialize") || r.GetProperty("dialogShown").GetBoolean(), "the game or a dialog", 60);
        Assert.False(report.GetProperty("dialogShown").GetBoolean(), "the recipe's shell shows a dialog: " + report + "\n" + shell.Log);
        Assert.Equal("2", report.GetProperty("packageVersion").GetString());
        Assert.Equal(0, shell.Quit());
    }

    private void StartServer(string command)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = _folder.Path, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec " + Programs(command));
        var server = Process.Start(start)!;
        _servers.Add(server);
        var started = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new StringBuilder();
        server.OutputDataReceived += (_, e) => started.TrySetResult(e.Data ?? "(end of output)");
        server.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var line = started.Task.Wait(TimeSpan.FromSeconds(30)) ? started.Task.Result : "(nothing within 30 s)";
        lock (errors)
        {
            Assert.True(line.StartsWith("Serving content", StringComparison.Ordinal), $"the server did not start: {line}\n{errors}");
        }
    }

    /// <summary>The commands of the recipe's shell blocks, continued lines joined, comments dropped.</summary>
    private static List<string> RecipeCommands(string readme)
    {
        var start = readme.IndexOf("## Publishing a package", StringComparison.Ordinal);
        var end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = readme[start..(end < 0 ? readme.Length : end)];
        return MarkdownCommands.Of(section);
    }

    private string Adapt(string command) => command
        .Replace("bin/Debug/", $"bin/{Configuration}/", StringComparison.Ordinal)
        .Replace("127.0.0.1", _host, StringComparison.Ordinal);

    /// <summary>"dotnet run --project src/X --" becomes the built program of X.</summary>
    private static string Programs(string command)
    {
        foreach (var (project, program) in new[] { ("src/Tools.Pack", "orvanta-pack"), ("src/Tools.Serve", "orvanta-serve"), ("src/Launcher", "orvanta-shell") })
        {
            command = command.Replace($"dotnet run --project {project} --", $"dotnet {RepositoryFiles.Root}/{project}/bin/{Configuration}/net10.0/{program}.dll", StringComparison.Ordinal);
        }
        return command;
    }

    /// <summary>The command's words as the shell would hand them to the program, with $(...) expanded, in the work folder.</summary>
    private string[] Words(string command)
    {
        // printf ends each word with a NUL, so after bash has expanded and unquoted the command, a
        // word containing spaces still comes back whole.
        var (code, output) = Bash("printf '%s\\0' " + command);
        Assert.Equal(0, code);
        return output.Split('\0', StringSplitOptions.RemoveEmptyEntries);
    }

    private IEnumerable<string> Absolute(IEnumerable<string> arguments) =>
        arguments.Select(a => a.StartsWith("publish/", StringComparison.Ordinal) ? Path.Combine(_folder.Path, a) : a);

    private (int Code, string Output) Bash(string command)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = _folder.Path, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    /// <summary>
    /// From bin/Debug/net10.0/ this gives "Debug". The trailing separator is trimmed first, because
    /// GetDirectoryName would otherwise remove only that and the result would be "net10.0".
    /// </summary>
    private static string Configuration => Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar))!);

    public void Dispose()
    {
        foreach (var server in _servers)
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
            }
            server.Dispose();
        }
        _folder.Dispose();
    }
}
