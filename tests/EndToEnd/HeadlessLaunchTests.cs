/*
 * Runs the launcher as a separate process to its end and judges it by its exit code, its output
 * streams and, in one test, the files it leaves behind. The tests that need a data folder create
 * their own, so no state passes between them. Those runs also get --exit-after, while --help and
 * --version must end by themselves.
 */
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

public sealed class HeadlessLaunchTests
{
    [Fact]
    public async Task ADamagedPreferenceFileIsSetAsideAndTheShellRunsOn()
    {
        using var data = new TempFolder();
        // The JSON stops after the key's colon, so it cannot be parsed.
        File.WriteAllText(Path.Combine(data.Path, "preferences.json"), "{ \"K_P_YY\": ");

        var run = await LauncherProcess.RunAsync(["--headless", "--exit-after", "0.5", "--data-dir", data.Path, "--env", "0"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("damaged", run.StandardError);
        Assert.False(File.Exists(Path.Combine(data.Path, "preferences.json.damaged")));
        // The copy's name carries a suffix after "damaged-", so the pattern must match exactly one
        // file and the plain name none.
        Assert.Single(Directory.GetFiles(data.Path, "preferences.json.damaged-*"));
        Assert.True(File.Exists(Path.Combine(data.Path, "logs", "shell.log")));
    }

    [Fact]
    public async Task ADisplayThatDoesNotAnswerIsReportedInsteadOfCrashing()
    {
        using var data = new TempFolder();

        // Without --headless the launcher needs a window, and DISPLAY names a display that is not
        // expected to exist.
        var run = await LauncherProcess.RunAsync(
            ["--data-dir", data.Path, "--exit-after", "1", "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments],
            new Dictionary<string, string> { ["DISPLAY"] = ":777" });

        Assert.Equal(4, run.ExitCode);
        Assert.Contains("the X display ':777' does not answer", run.StandardError);
        Assert.Contains("--headless", run.StandardError);
    }

    [Fact]
    public async Task HelpListsEveryOption()
    {
        var run = await LauncherProcess.RunAsync(["--help"]);

        Assert.Equal(0, run.ExitCode);
        // This list is kept by hand: an option missing here is not checked.
        foreach (var option in new[] { "--data-dir", "--lang", "--network", "--env", "--version-name", "--force-test-server", "--force-new-package", "--settings", "--play-mode", "--url-opener", "--headless", "--exit-after", "--screenshot" })
        {
            Assert.Contains(option, run.StandardOutput);
        }
    }

    [Fact]
    public async Task VersionPrintsTheLaunchersVersionAndStartsNothing()
    {
        var run = await LauncherProcess.RunAsync(["--version"]);

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("1.0.0", run.StandardOutput.Trim());
        Assert.Empty(run.StandardError);
    }
}
