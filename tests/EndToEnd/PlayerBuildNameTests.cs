using System.Diagnostics;
using System.Text.Json.Nodes;
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// A player build published with release settings that name another game: its executable, its
/// window's title and icon, its patch window's logo and its forced-update address are the
/// game's, not the shell's.
/// </summary>
[Collection(WindowTestsCollection.Name)]
public sealed class PlayerBuildNameTests
{
    private const string Title = "Star Catcher Deluxe";
    private const string Executable = "star-catcher";
    private const string UpdateAddress = "https://stars.example/new-build";
    // The logo's colour: a magenta no part of the shell's own boot art has.
    private static readonly (byte R, byte G, byte B) LogoColour = (230, 20, 200);

    [Fact]
    public void TheBuildShowsTheGamesTitleIconAndLogoAndItsUpdateButtonOpensTheGamesAddress()
    {
        var folder = Publish();
        var executable = Path.Combine(folder, Executable);
        Assert.True(File.Exists(executable), $"no executable '{Executable}' in {folder}: {string.Join(", ", Directory.GetFiles(folder).Select(Path.GetFileName))}");
        Assert.False(File.Exists(Path.Combine(folder, "orvanta-shell")));
        // The release history's application id is compiled into the shell it carries (a string of its code, in UTF-16).
        Assert.True(File.ReadAllBytes(executable).AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes("com.example.starcatcher")) >= 0, "the release's BundleIdentifier is not in the build's release history");

        using var display = new XvfbDisplay();
        var x = new Xdotool(display.Display);
        using var data = new TempFolder();
        using (var gate = LoopbackGate.Silent())
        using (var shell = LauncherProcess.StartExecutableWindowed(executable, Arguments(data, "first", gate.Setting), display.Display))
        {
            shell.WaitFor(r => r.GetProperty("tip").GetString()?.StartsWith("Checking", StringComparison.Ordinal) == true, "the patch window asking the gate");
            var window = x.FindWindow(Title);
            Assert.Equal(Title, x.WindowName(window));
            Assert.Contains("64", Icon(display.Display, window));
            var png = shell.Screenshot(Path.Combine(data.Path, "named-boot.png"));
            ScreenshotArchive.Keep(png, "named-boot.png");
            var shot = new Screenshot(png);
            // The game's logo in the middle of the logo box, and no shell wordmark under it.
            Assert.True(Screenshot.Near(shot.At(640, 200), "#E614C8", 30), $"no game logo, found {shot.At(640, 200)}");
            Assert.True(shot.BrightPixels(240, 330, 800, 60, 200) < 50, "the shell's wordmark is still shown");
            Assert.Equal(0, shell.Quit());
        }

        var opened = Path.Combine(data.Path, "opened.txt");
        using (var gate = LoopbackGate.Silent())
        using (var shell = LauncherProcess.StartExecutableWindowed(executable,
            [.. Arguments(data, "second", gate.Setting), "--force-new-package", "--url-opener", RecordingOpener(data.Path, opened)], display.Display))
        {
            shell.WaitFor(r => r.GetProperty("dialogShown").GetBoolean(), "the forced new-version dialog");
            shell.Click(640, 458);
            shell.WaitFor(_ => File.Exists(opened) && File.ReadAllText(opened).Contains('\n'), "the update button's address");
            Assert.Equal([UpdateAddress], File.ReadAllLines(opened).Where(l => l.Length > 0));
            Assert.Equal(0, shell.Quit());
        }
    }

    private static string[] Arguments(TempFolder data, string run, string gate) =>
        ["--data-dir", Path.Combine(data.Path, run), "--lang", "English", "--gate-address", gate, "--content-server", "http://127.0.0.1:9"];

    /// <summary>Publishes the linux-x64 build with the test release set's settings and the game's name laid over them; returns its folder.</summary>
    private static string Publish()
    {
        var build = PlayerBuild.Instance;
        var release = Path.Combine(build.ReleaseSet, "named");
        Directory.CreateDirectory(release);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(build.ReleaseSet, "settings.json")))!.AsObject();
        settings["WindowTitle"] = Title;
        settings["WindowIcon"] = "art/icon.png";
        settings["BootLogo"] = "art/logo.png";
        settings["ExecutableName"] = Executable;
        settings["NewPackageAddress"] = UpdateAddress;
        settings["BundleIdentifier"] = "com.example.starcatcher";
        Directory.CreateDirectory(Path.Combine(release, "art"));
        File.WriteAllBytes(Path.Combine(release, "art", "icon.png"), TestPng.Encode(64, 64, (px, py) => (20, (byte)(100 + px), 220, 255)));
        File.WriteAllBytes(Path.Combine(release, "art", "logo.png"), TestPng.Encode(400, 160, (_, _) => (LogoColour.R, LogoColour.G, LogoColour.B, 255)));
        File.WriteAllText(Path.Combine(release, "settings.json"), settings.ToJsonString());
        var output = Path.Combine(release, "publish");
        var (code, log) = PlayerBuild.RunBuildCommand(build.RepositoryRoot, "bash",
            [Path.Combine(build.RepositoryRoot, "tools", "publish.sh"), "--rid", "linux-x64", "--settings", Path.Combine(release, "settings.json"),
                "--signing-key-file", build.SigningKeyFile, "--output", output, "--no-archive"], TimeSpan.FromMinutes(10));
        Assert.True(code == 0, "tools/publish.sh failed:\n" + log);
        return Path.Combine(output, $"{Executable}-{build.Version}-linux-x64");
    }

    /// <summary>The window's icon as the window manager would read it (its first width and height).</summary>
    private static string Icon(string display, string window)
    {
        var start = new ProcessStartInfo("xprop") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (var argument in new[] { "-id", window, "_NET_WM_ICON" })
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xprop (x11-utils) did not start; .ci/run installs it.");
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // "_NET_WM_ICON(CARDINAL) = 64, 64, ..." : the icon's width and height come first.
        return string.Join(",", text.Split('=', 2).ElementAtOrDefault(1)?.Split(',').Take(2).Select(v => v.Trim()) ?? []);
    }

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
}
