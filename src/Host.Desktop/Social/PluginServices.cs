using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Social;

/// <summary>What the desktop plug-ins are given by whoever creates them; they reach nothing class-wide.</summary>
public sealed class PluginServices
{
    public required EngineLog Log { get; init; }

    /// <summary>Wall-clock time for session expiry and the waits of sign-in and event sending.</summary>
    public required TimeProvider Clock { get; init; }

    /// <summary>Carries the token and event requests; the plug-ins never dispose it.</summary>
    public required HttpMessageHandler Http { get; init; }

    /// <summary>Opens the sign-in and share pages in the system's browser.</summary>
    public required IUrlOpener Opener { get; init; }

    /// <summary>Answers whether the desktop has a handler for an app's link scheme; asked on the main thread, so give a caching one.</summary>
    public required ISchemeHandlers Schemes { get; init; }

    /// <summary>Whether the network can be reached now; events wait while it cannot.</summary>
    public required Func<bool> NetworkReachable { get; init; }

    /// <summary>The user's data folder; each plug-in keeps its files in a folder below it.</summary>
    public required string DataFolder { get; init; }
}
