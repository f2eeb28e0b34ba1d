/*
 * Publishes the player through two repository scripts when Instance is first read, and shares the
 * result with the tests in this process. The constructor runs the release-set script first,
 * because the publish script is then given settings and key paths inside that folder. It works out
 * where the executable must be from the version and checks that it exists before anyone gets the
 * object. RunBuildCommand is also open to tests that run a build of their own and judge its exit
 * code themselves.
 */
using System.Diagnostics;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// The linux-x64 player build, published once per test run by tools/publish.sh with the throw-away
/// release set of tools/make-test-release.sh (artifacts/player-test: manifest key pair,
/// content-signing key, settings). An unchanged tree publishes again in seconds.
/// </summary>
public sealed class PlayerBuild
{
    /// <summary>
    /// One thread runs the constructor while others wait. Lazy also keeps an exception from the
    /// factory, so after a failed publish each later read rethrows it instead of building again.
    /// </summary>
    private static readonly Lazy<PlayerBuild> Published = new(() => new PlayerBuild(), LazyThreadSafetyMode.ExecutionAndPublication);

    private PlayerBuild()
    {
        // Five steps up from the output folder: tests/EndToEnd/bin/Debug/net10.0 goes through
        // Debug, bin, EndToEnd and tests to the root. A deeper output layout needs another step.
        RepositoryRoot = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        ReleaseSet = Path.Combine(RepositoryRoot, "artifacts", "player-test");
        var output = Path.Combine(ReleaseSet, "publish");
        Run("tools/make-test-release.sh", [ReleaseSet]);
        Run("tools/publish.sh",
        [
            "--rid", "linux-x64", "--settings", Path.Combine(ReleaseSet, "settings.json"),
            "--signing-key-file", SigningKeyFile, "--output", output, "--no-archive",
        ]);
        Version = File.ReadAllText(Path.Combine(RepositoryRoot, "Directory.Build.props")).Split("<Version>")[1].Split("</Version>")[0];
        Folder = Path.Combine(output, $"orvanta-shell-{Version}-linux-x64");
        Executable = Path.Combine(Folder, "orvanta-shell");
        if (!File.Exists(Executable))
        {
            throw new FileNotFoundException("tools/publish.sh ran but left no executable", Executable);
        }
    }

    public static PlayerBuild Instance => Published.Value;

    public string RepositoryRoot { get; }

    /// <summary>The folder of the throw-away release set the build was published with.</summary>
    public string ReleaseSet { get; }

    public string Version { get; }

    public string Folder { get; }

    public string Executable { get; }

    public string ManifestPrivateKey => Path.Combine(ReleaseSet, "manifest.pem");

    public string SigningKeyFile => Path.Combine(ReleaseSet, "content-signing.key");

    public string DeployFolder => Path.Combine(RepositoryRoot, "deploy", "nginx");

    /// <summary>Runs a build command from the repository root with the test host's build variables taken out, so it builds as from a shell.</summary>
    public static (int ExitCode, string Output) RunBuildCommand(string root, string program, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = root,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        // ToList takes the names before the loop removes them from the same collection.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + program);
        // Both pipes are drained while the process runs; a child blocked on a full pipe would
        // never exit and would end in the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', start.ArgumentList)} did not finish within {timeout.TotalMinutes:0} minutes.");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    private void Run(string script, IEnumerable<string> arguments)
    {
        // A non-zero exit code becomes an exception carrying the script's output, which makes the
        // constructor fail.
        var (code, output) = RunBuildCommand(RepositoryRoot, "bash", [Path.Combine(RepositoryRoot, script), .. arguments], TimeSpan.FromMinutes(10));
        if (code != 0)
        {
            throw new InvalidOperationException($"{script} failed with exit code {code}:\n{output}");
        }
    }
}
