using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The launcher in a real window under Xvfb, judged by its screenshot.</summary>
[Collection(WindowTestsCollection.Name)]
public sealed class BootWindowTests
{
    /// <summary>Runs the launcher in the window until the condition holds, then takes a screenshot of that moment.</summary>
    private static Screenshot ShootWhen(XvfbDisplay display, string gate, Func<System.Text.Json.JsonElement, bool> condition, string what, string keepAs, params string[] extra)
    {
        using var data = new TempFolder();
        using var shell = LauncherProcess.StartWindowed(
            ["--data-dir", data.Path, "--gate-address", gate, "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments, .. extra], display.Display);
        shell.WaitFor(condition, what);
        var png = shell.Screenshot(Path.Combine(data.Path, "shot.png"));
        Assert.Equal(0, shell.Quit());
        ScreenshotArchive.Keep(png, keepAs);
        return new Screenshot(png);
    }

    [Fact]
    public void ThePatchWindowShowsTheVersionTheStatusLineAndTheBarWhileTheGateIsAsked()
    {
        using var display = new XvfbDisplay();
        using var gate = LoopbackGate.Silent();

        var shot = ShootWhen(display, gate.Setting, r => r.GetProperty("tip").GetString()!.StartsWith("Checking", StringComparison.Ordinal),
            "the version check's status text", "boot.png", "--version-name", "8.8.8", "--lang", "English");

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The version label sits in the top-left corner; the status line under the bar shows the first stage.
        Assert.True(shot.BrightPixels(24, 16, 200, 36, 140) > 80, "no version text in the top-left corner");
        Assert.True(shot.BrightPixels(140, 616, 1000, 48) > 20, "no status text under the bar");
        // The bar has barely started: its far end is still the back colour.
        Assert.True(Screenshot.Near(shot.At(1036, 596), "#1A1F33", 20), $"bar end is {shot.At(1036, 596)}");
        // The tips window is hidden: its button colour does not appear where the button would be.
        Assert.False(Screenshot.Near(shot.At(640, 458), "#2F6FD8", 30));
    }

    [Fact]
    public void AnUnreachableGateShowsTheVersionCheckDialogWithItsButton()
    {
        using var display = new XvfbDisplay();
        using var gate = LoopbackGate.Unreachable();

        var shot = ShootWhen(display, gate.Setting, r => r.GetProperty("dialogShown").GetBoolean(),
            "the version check dialog", "gate-unreachable.png", "--lang", "English");

        Assert.True(Screenshot.Near(shot.At(640, 458), "#2F6FD8", 30), $"no dialog button, found {shot.At(640, 458)}");
        Assert.True(shot.BrightPixels(360, 236, 560, 170) > 200, "no dialog text");
        Assert.True(shot.BrightPixels(560, 436, 160, 44) > 30, "no button label");
    }
}
