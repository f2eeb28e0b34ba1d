using System.Globalization;
using System.Text.Json;
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// Real X key events sent to the shell's window under Xvfb: the native input path, from the X
/// server through the window library into the engine's keyboard, moves the game.
/// </summary>
[Collection(WindowTestsCollection.Name)]
public sealed class KeyWindowTests
{
    private static string Fact(JsonElement report, string name) =>
        report.GetProperty("game").TryGetProperty(name, out var value) ? value.GetString() ?? "" : "";

    [Fact]
    public void RealKeyEventsStartARoundMoveTheCatcherAndPauseTheGame()
    {
        using var display = new XvfbDisplay();
        var keys = new Xdotool(display.Display);
        using var data = new TempFolder();
        using var shell = LauncherProcess.StartWindowed(["--data-dir", data.Path, "--env", "0", "--lang", "English"], display.Display);
        shell.WaitFor(r => Fact(r, "screen") == "Title", "the title screen", seconds: 90);
        var window = keys.FindWindow("Orvanta");
        keys.Focus(window);

        keys.Key("Return");
        var playing = shell.WaitFor(r => Fact(r, "screen") == "Playing", "a round started by the Return key");
        var start = int.Parse(Fact(playing, "catcherX"), CultureInfo.InvariantCulture);
        keys.KeyDown("Right");
        var moved = shell.WaitFor(r => int.Parse(Fact(r, "catcherX"), CultureInfo.InvariantCulture) > start + 100, "the catcher moved right by the held Right key");
        keys.KeyUp("Right");
        keys.Key("space");
        shell.WaitFor(r => Fact(r, "screen") == "Paused", "the pause by the space bar");
        var png = shell.Screenshot(Path.Combine(data.Path, "paused-by-key.png"));

        Assert.True(int.Parse(Fact(moved, "catcherX"), CultureInfo.InvariantCulture) > start);
        // The pause card's gold Resume button is on screen.
        Assert.True(Screenshot.Near(new Screenshot(png).At(700, 349), "#F2B84B", 40), $"no Resume button, found {new Screenshot(png).At(700, 349)}");
        ScreenshotArchive.Keep(png, "game-paused-by-key.png");
        Assert.Equal(0, shell.Quit());
    }
}
