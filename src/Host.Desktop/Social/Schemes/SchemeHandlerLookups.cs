/*
 * Returns a new lookup on each call; a system that is neither Windows nor macOS gets the xdg-mime
 * one, which alone takes the log.
 */
using Orvanta.Engine.Logging;

namespace Orvanta.Host.Desktop.Social;

/// <summary>Picks the scheme handler lookup of the running system.</summary>
public static class SchemeHandlerLookups
{
    public static ISchemeHandlerLookup ForThisSystem(EngineLog log)
    {
        if (OperatingSystem.IsWindows())
        {
            return new WindowsSchemeHandlerLookup();
        }
        if (OperatingSystem.IsMacOS())
        {
            return new MacSchemeHandlerLookup();
        }
        return new XdgSchemeHandlerLookup(log);
    }
}
