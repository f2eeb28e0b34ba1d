using System.Diagnostics;

namespace Orvanta.Tests.Shared;

/// <summary>
/// Real X input for window tests: key and pointer events sent through the X server (the Debian
/// package xdotool), so the window's own input path is what the test exercises. Without xdotool
/// it throws rather than letting a window test pass without sending anything.
/// </summary>
public sealed class Xdotool
{
    private readonly string _display;
    private readonly string _program;

    public Xdotool(string display)
    {
        _display = display;
        _program = XvfbDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException(
            "Window tests that send real key events need xdotool, which is not installed: apt-get install xdotool (.ci/run installs it).");
    }

    /// <summary>Runs xdotool with the arguments and returns what it printed; a failure throws with its message.</summary>
    public string Run(params string[] arguments)
    {
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = _display;
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish within 20 s.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed with exit code {process.ExitCode}: {errors.Result.Trim()}");
        }
        return output.Result.Trim();
    }

    /// <summary>The first window whose name contains the text, waiting for it to be mapped; throws when none appears.</summary>
    public string FindWindow(string name) =>
        Run("search", "--sync", "--onlyvisible", "--name", name).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>Gives the window the keyboard focus, so key events go to it.</summary>
    public void Focus(string window) => Run("windowfocus", "--sync", window);

    public string WindowName(string window) => Run("getwindowname", window);

    /// <summary>Presses and releases keys (X key names: Return, Right, space, a ...) to the focused window.</summary>
    public void Key(params string[] keys) => Run(["key", "--clearmodifiers", .. keys]);

    public void KeyDown(string key) => Run("keydown", key);

    public void KeyUp(string key) => Run("keyup", key);

    /// <summary>Types text as key strokes, as a player would.</summary>
    public void Type(string text) => Run("type", "--delay", "30", text);
}
