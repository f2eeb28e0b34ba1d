using System.Runtime.Versioning;
using Microsoft.Win32;

namespace Orvanta.Host.Desktop.Social;

/// <summary>A scheme has a handler on Windows when its class key says "URL Protocol" and names an open command.</summary>
[SupportedOSPlatform("windows")]
public sealed class WindowsSchemeHandlerLookup : ISchemeHandlerLookup
{
    public bool HasHandler(string scheme)
    {
        if (!LinkScheme.IsValid(scheme))
        {
            return false;
        }
        using var key = Registry.ClassesRoot.OpenSubKey(scheme);
        if (key?.GetValue("URL Protocol") is null)
        {
            return false;
        }
        using var command = key.OpenSubKey(@"shell\open\command");
        return command?.GetValue(null) is string { Length: > 0 };
    }
}
