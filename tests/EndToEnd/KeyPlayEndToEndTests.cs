using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// The sample game played by keys alone through the control channel, headless, against the
/// development servers: Enter starts a round, the arrows follow the next star with the catcher,
/// Escape opens the menu, and the score is read from the run report.
/// </summary>
[Collection(WindowTestsCollection.Name)]
public sealed class KeyPlayEndToEndTests
{
    private static string Fact(JsonElement report, string name) =>
        report.GetProperty("game").TryGetProperty(name, out var value) ? value.GetString() ?? "" : "";

    private static int Number(JsonElement report, string name) =>
        int.TryParse(Fact(report, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;

    [Fact]
    public async Task TheGameIsPlayedByKeysAndItsScoreIsReadFromTheRunReport()
    {
        await using var servers = new DevServers();
        servers.PackSample("1");
        servers.Start();
        using var data = new TempFolder();
        using var shell = LauncherProcess.Start(["--headless", "--lang", "English", .. servers.LauncherArguments(data.Path)]);
        var title = shell.WaitFor(r => Fact(r, "screen") == "Title", "the title screen", seconds: 60);
        // No audio output here: the silent device plays the title's music, and the report says what would be heard.
        Assert.StartsWith("silent", title.GetProperty("audioDevice").GetString());
        Assert.Equal("Assets/Sounds/title.ogg", title.GetProperty("music").GetString());

        // A key name that names no key is answered with that name, and the run goes on.
        Assert.Contains("unknown key 'Leftt'", shell.Ask("key Leftt down", "error key Leftt"));
        shell.Send("key Enter");
        shell.WaitFor(r => Fact(r, "screen") == "Playing", "a round started by Enter");

        var held = "";
        var clock = Stopwatch.StartNew();
        JsonElement report;
        do
        {
            report = shell.Report();
            var want = "";
            if (Number(report, "nextStarX") is >= 0 and var star && Number(report, "catcherX") is >= 0 and var catcher && Math.Abs(star - catcher) > 30)
            {
                want = star > catcher ? "Right" : "Left";
            }
            if (want != held)
            {
                if (held.Length > 0)
                {
                    shell.Send($"key {held} up");
                }
                if (want.Length > 0)
                {
                    shell.Send($"key {want} down");
                }
                held = want;
            }
        }
        while (Number(report, "caught") < 3 && clock.Elapsed < TimeSpan.FromSeconds(45));
        Assert.True(Number(report, "caught") >= 3, $"The catcher caught {Fact(report, "caught")} stars in 45 s. Last report: {report}");

        Assert.Contains("Assets/Sounds/catch.wav", report.GetProperty("sounds").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(JsonValueKind.Null, report.GetProperty("music").ValueKind);
        shell.Send("key Escape");
        var paused = shell.WaitFor(r => Fact(r, "screen") == "Paused", "the menu opened by Escape");
        var score = Number(paused, "score");
        Assert.True(score >= 30, $"score {score}");
        // The menu stands the round still: the score stays.
        Assert.Equal(score, Number(shell.Report(), "score"));
        Assert.Equal(0, shell.Quit());
    }
}
