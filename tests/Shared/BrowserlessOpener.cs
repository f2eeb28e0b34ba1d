namespace Orvanta.Tests.Shared;

/// <summary>
/// The system's real opener, xdg-open from xdg-utils, run as on a player's machine that has no
/// browser set up: a wrapper script that starts it with an environment of its own (no desktop, a
/// browser list whose only entry fails), so the test never opens a page on the machine it runs on.
/// </summary>
public static class BrowserlessOpener
{
    public const string XdgOpen = "/usr/bin/xdg-open";

    /// <summary>Writes the wrapper into <paramref name="folder"/> and returns its path; the tests need xdg-utils (.ci/run installs it).</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static string Write(TempFolder folder)
    {
        if (!File.Exists(XdgOpen))
        {
            throw new InvalidOperationException($"These tests run the real opener, {XdgOpen}: apt-get install xdg-utils (.ci/run installs it).");
        }
        var wrapper = folder.Combine("xdg-open-without-a-browser");
        File.WriteAllText(wrapper, $"#!/bin/sh\nexec env -i PATH=/usr/bin:/bin HOME=\"$HOME\" BROWSER=false {XdgOpen} \"$@\"\n");
        File.SetUnixFileMode(wrapper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return wrapper;
    }
}
