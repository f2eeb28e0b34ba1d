using System.Text.Json;
using Orvanta.Engine.Platform;
using Orvanta.Shell.Settings;
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// The launcher on its own, as `dotnet run --project src/Launcher` starts it (the embedded
/// servers serve the sample package), in a window under Xvfb: the game comes up drawn with the
/// sprite toolkit from the package's atlases, and its buttons reach the shell's services.
/// </summary>
[Collection(WindowTestsCollection.Name)]
public sealed class GameEndToEndTests
{
    // The title's row of small buttons, in window pixels (the 1280 × 720 design is shown one to one).
    private const int RowY = 632;
    private const int ShareX = 436;
    private const int RateX = 640;
    private const int PlayX = 640;
    private const int PlayY = 430;
    private const int FieldTop = 92;

    [Fact]
    public void TheLauncherAloneReachesStarCatcherDrawnFromItsAtlasesAndItsButtonsOpenTheStoreAndSharePages()
    {
        using var display = new XvfbDisplay();
        using var data = new TempFolder();
        var opened = Path.Combine(data.Path, "opened.txt");
        var opener = RecordingOpener(data.Path, opened);
        using var shell = LauncherProcess.StartWindowed(
            ["--data-dir", data.Path, "--env", "0", "--lang", "English", "--url-opener", opener], display.Display);

        shell.WaitFor(r => HasObject(r, "GameInitialize") && Log(data.Path).Contains("SpriteAtlasLoader: loaded sprite atlas 'Assets/UI/Game'", StringComparison.Ordinal),
            "the game's start with its atlases loaded", seconds: 90);
        var log = Log(data.Path);
        Assert.Contains("SpriteAtlasLoader: loaded sprite atlas 'Assets/UI/Sky' from DefaultPackage (5 sprites).", log);
        Assert.Contains("SpriteAtlasLoader: loaded sprite atlas 'Assets/UI/Game' from DefaultPackage (12 sprites).", log);

        var png = shell.Screenshot(Path.Combine(data.Path, "game.png"));
        var shot = new Screenshot(png);
        // The gold Play button in the middle of the card, the card's light rim, and the row of night-blue buttons.
        Assert.True(Screenshot.Near(shot.At(700, 412), "#F2B84B", 40), $"no Play button, found {shot.At(700, 412)}");
        Assert.True(Screenshot.Near(shot.At(640, 72), "#6B7BC8", 60), $"no card rim, found {shot.At(640, 72)}");
        Assert.True(Screenshot.Near(shot.At(RateX + 60, RowY), "#34407A", 40), $"no Rate button, found {shot.At(RateX + 60, RowY)}");
        ScreenshotArchive.Keep(png, "game.png");

        shell.Click(RateX, RowY);
        shell.WaitFor(_ => Opened(opened).Count >= 1, "the store page opened");
        // The desktop has no Google Play application, so the redirect falls back to the web page.
        Assert.Equal("https://play.google.com/store/apps/details?id=" + new ShellSettings().GooglePlayPackageId, Opened(opened)[0]);
        Assert.Contains("GooglePlayStoreUpdater: Failed to launch Google Play Store: ", Log(data.Path));

        shell.Click(ShareX, RowY);
        shell.WaitFor(_ => Opened(opened).Count >= 2, "the share page opened");
        // The desktop's Facebook plug-in shares a link by opening the web share page with the game's page in it.
        Assert.Equal(FacebookSettings.DefaultSharePage.Replace("{url}", Uri.EscapeDataString(Opened(opened)[0]), StringComparison.Ordinal), Opened(opened)[1]);
        shell.WaitFor(_ => Log(data.Path).Contains("Star Catcher: the share ended: Shared", StringComparison.Ordinal), "the share's outcome back in the game");

        // A round: stars fall under the score band; the screenshot is taken once a few are in view.
        shell.Click(PlayX, PlayY);
        string play;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            play = shell.Screenshot(Path.Combine(data.Path, "game-play.png"));
        }
        while (new Screenshot(play).BrightPixels(0, FieldTop, 1280, 600, 200) < 1500 && wait.Elapsed < TimeSpan.FromSeconds(20));
        var round = new Screenshot(play);
        Assert.True(round.BrightPixels(0, FieldTop, 1280, 600, 200) >= 1500, "no stars in the field");
        Assert.True(round.BrightPixels(40, 16, 300, 50) > 100, "no score in the band");
        ScreenshotArchive.Keep(play, "game-play.png");

        Assert.Equal(0, shell.Quit());
    }

    /// <summary>A script that appends each address it is given to a file, standing in for the browser.</summary>
    private static string RecordingOpener(string folder, string record)
    {
        var script = Path.Combine(folder, "record-address.sh");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{record}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return script;
    }

    private static List<string> Opened(string record) =>
        File.Exists(record) ? File.ReadAllLines(record).Where(l => l.Length > 0).ToList() : [];

    private static bool HasObject(JsonElement report, string name) =>
        report.GetProperty("sceneObjects").EnumerateArray().Any(o => o.GetString() == name);

    private static string Log(string data)
    {
        var path = Path.Combine(data, "logs", "shell.log");
        if (!File.Exists(path))
        {
            return "";
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
