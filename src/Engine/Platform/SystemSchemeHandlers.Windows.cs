using System.Runtime.Versioning;
using Microsoft.Win32;

namespace Orvanta.Engine.Platform;

public sealed partial class SystemSchemeHandlers
{
    // A class key that says "URL Protocol" but names no open command takes no links.
    [SupportedOSPlatform("windows")]
    private static bool HasWindowsHandler(string scheme)
    {
        using var key = Registry.ClassesRoot.OpenSubKey(scheme);
        if (key?.GetValue("URL Protocol") is null)
        {
            return false;
        }
        using var command = key.OpenSubKey(@"shell\open\command");
        return command?.GetValue(null) is string { Length: > 0 };
    }
}
