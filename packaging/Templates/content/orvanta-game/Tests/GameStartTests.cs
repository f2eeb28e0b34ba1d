using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace MyGame.Tests;

/// <summary>
/// Starts the game the way a player's shell does, without a window: the development shell builds
/// the game, packs it, serves it on loopback, brings its package up to date and starts it, and
/// writes what it shows once the game has drawn its first frame.
/// </summary>
public sealed class GameStartTests : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("mygame-test-");

    public void Dispose() => _work.Delete(recursive: true);

    [Theory]
    [InlineData("English", "Welcome to MyGame! [#smile]", "日本語")]
    [InlineData("Japanese", "ようこそ、MyGameへ！ [#smile]", "English")]
    public void TheGameStartsAndShowsItsGreetingInThePlayersLanguage(string language, string greeting, string button)
    {
        var report = Path.Combine(_work.FullName, "report-" + language + ".json");

        var (code, log) = Dotnet("tool", "run", "orvanta-shell", "--", "dev", "--headless", "--exit-on-game-frame",
            "--lang", language, "--data-dir", Path.Combine(_work.FullName, "data-" + language), "--report", report);

        Assert.True(code == 0, log);
        using var shown = JsonDocument.Parse(File.ReadAllText(report));
        // The game's scene replaced the shell's: the game's objects are there, the patch window and the entry object are gone.
        var objects = shown.RootElement.GetProperty("sceneObjects").EnumerateArray().Select(o => o.GetString()).ToList();
        Assert.Contains("GameInitialize", objects);
        Assert.Contains("MyGame", objects);
        Assert.DoesNotContain("PatchCanvas", objects);
        Assert.DoesNotContain("StartApp", objects);
        var labels = shown.RootElement.GetProperty("labels").EnumerateArray().Select(l => l.GetString()).ToList();
        Assert.Contains(greeting, labels);
        Assert.Contains(button, labels);
        Assert.False(shown.RootElement.GetProperty("dialogShown").GetBoolean());
    }

    private static string GameFolder => typeof(GameStartTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameFolder").Value!;

    private static (int Code, string Log) Dotnet(params string[] arguments)
    {
        Run("tool", "restore");
        return Run(arguments);
    }

    private static (int Code, string Log) Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = GameFolder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "dotnet " + string.Join(' ', arguments) + " did not end within 3 minutes.\n" + output.Result + error.Result);
        }
        return (process.ExitCode, output.Result + error.Result);
    }
}
