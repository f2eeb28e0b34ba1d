using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The launcher in a real window under Xvfb, judged by its screenshot.</summary>
public sealed class BootWindowTests
{
    [Fact]
    public async Task ThePatchWindowShowsTheVersionAnEmptyStatusAndAnEmptyBar()
    {
        using var display = new XvfbDisplay();
        using var data = new LauncherProcess.DataFolder();
        var png = Path.Combine(data.Path, "boot.png");

        var run = await LauncherProcess.RunAsync(
            ["--exit-after", "1.5", "--screenshot", png, "--data-dir", data.Path, "--version-name", "8.8.8", "--lang", "English"],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });

        Assert.True(run.ExitCode == 0, run.All);
        var shot = new Screenshot(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The version label sits in the top-left corner; the status line under the bar is empty at boot.
        Assert.True(shot.BrightPixels(24, 16, 200, 36, 140) > 80, "no version text in the top-left corner");
        Assert.True(shot.BrightPixels(140, 616, 1000, 48) < 5, "the status line is not empty");
        // The bar is drawn in its back colour from end to end: nothing is filled at 0.
        Assert.True(Screenshot.Near(shot.At(244, 596), "#1A1F33", 20), $"bar start is {shot.At(244, 596)}");
        Assert.True(Screenshot.Near(shot.At(1036, 596), "#1A1F33", 20), $"bar end is {shot.At(1036, 596)}");
        // The tips window is hidden: its button colour does not appear where the button would be.
        Assert.False(Screenshot.Near(shot.At(640, 458), "#2F6FD8", 30));
    }
}
