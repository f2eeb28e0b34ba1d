using Orvanta.Engine.Bridge;
using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Social;

#pragma warning disable IDE1006 // the methods keep the host names the bridge calls

/// <summary>
/// The host's Instagram plug-in on the desktop, registered as "com.bridge.instagram.InstagramApi":
/// link sharing through a web share page when one is configured; images and videos have no
/// app to go to. Outcomes reach their listener on the plug-in's own thread.
/// </summary>
public sealed class DesktopInstagramApi : IDisposable
{
    public const string ClassName = "com.bridge.instagram.InstagramApi";
    private const string Listener = "com.bridge.common.listener.IBridgeListener";

    private readonly InstagramSettings _options;
    private readonly PluginServices _services;
    private readonly PluginThread _thread;
    private readonly WebShare _share;

    public DesktopInstagramApi(InstagramSettings options, PluginServices services)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _thread = new PluginThread("InstagramApi", services.Log);
        _share = new WebShare(options.SharePageAddress, InstagramSettings.Section + "." + nameof(InstagramSettings.SharePageAddress), services.Opener, _thread, services.Log);
    }

    public int PluginThreadId => _thread.ManagedThreadId;

    public DesktopInstagramApi getInstance() => this;

    public void init(HostActivity? activity, [HostInterface(Listener)] HostProxy callback)
    {
        // Asked once off the main thread, so a kept answer is ready when the game first asks.
        _ = Task.Run(() => _services.Schemes.HasHandler(_options.AppLinkScheme));
        _thread.Success(callback, "{\"host\":\"desktop\"}");
    }

    public bool isInstalledInstagram(HostActivity? activity) => _services.Schemes.HasHandler(_options.AppLinkScheme);

    public void ShareLink(HostActivity? activity, string linkUrl, [HostInterface(Listener)] HostProxy callback) => _share.Share(linkUrl, callback);

    public void shareImage(HostActivity? activity, string imagePath, [HostInterface(Listener)] HostProxy callback) =>
        _thread.Error(callback, PluginErrorCodes.NotAvailableOnDesktop, "A desktop has no Instagram app to hand an image to.");

    public void shareVideo(HostActivity? activity, string videoUrl, [HostInterface(Listener)] HostProxy callback) =>
        _thread.Error(callback, PluginErrorCodes.NotAvailableOnDesktop, "A desktop has no Instagram app to hand a video to.");

    public void Dispose() => _thread.Dispose();
}
