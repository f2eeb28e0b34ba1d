using Orvanta.Engine.Bridge;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// What the desktop's social plug-ins do alike: outcomes on the plug-in's own thread, link
/// sharing through the service's web share page, "is installed" as a question about the app's
/// link scheme, and the answer for what only the service's phone app can take.
/// </summary>
internal sealed class PluginBasics : IDisposable
{
    /// <summary>The host interface every plug-in's listener implements.</summary>
    public const string Listener = "com.bridge.common.listener.IBridgeListener";

    private readonly PluginServices _services;
    private readonly string _appLinkScheme;
    private readonly WebShare _share;

    public PluginBasics(string threadName, string section, string? sharePageAddress, string appLinkScheme, PluginServices services)
    {
        _services = services;
        _appLinkScheme = appLinkScheme;
        Thread = new PluginThread(threadName, services.Log);
        _share = new WebShare(sharePageAddress, section + ".SharePageAddress", services.Opener, Thread, services.Log);
    }

    public PluginThread Thread { get; }

    /// <summary>A desktop plug-in is ready at once; the link scheme is asked off the main thread now, so a kept answer is ready when the game first asks.</summary>
    public void Ready(HostProxy callback)
    {
        _ = Task.Run(() => _services.Schemes.HasHandler(_appLinkScheme));
        Thread.Success(callback, "{\"host\":\"desktop\"}");
    }

    /// <summary>Whether the desktop has an application for the app's link scheme.</summary>
    public bool IsInstalled() => _services.Schemes.HasHandler(_appLinkScheme);

    public void ShareLink(string linkUrl, HostProxy callback) => _share.Share(linkUrl, callback);

    /// <summary>Answers a request only the service's phone app could take, with a message saying so.</summary>
    public void NotOnDesktop(HostProxy callback, string message) => Thread.Error(callback, PluginErrorCodes.NotAvailableOnDesktop, message);

    public void Dispose() => Thread.Dispose();
}
