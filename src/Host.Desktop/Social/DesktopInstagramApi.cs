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
    private const string Listener = PluginBasics.Listener;

    private readonly PluginBasics _basics;

    public DesktopInstagramApi(InstagramSettings options, PluginServices services)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(services);
        _basics = new PluginBasics("InstagramApi", InstagramSettings.Section, options.SharePageAddress, options.AppLinkScheme, services);
    }

    public int PluginThreadId => _basics.Thread.ManagedThreadId;

    public DesktopInstagramApi getInstance() => this;

    public void init(HostActivity? activity, [HostInterface(Listener)] HostProxy callback) => _basics.Ready(callback);

    public bool isInstalledInstagram(HostActivity? activity) => _basics.IsInstalled();

    public void ShareLink(HostActivity? activity, string linkUrl, [HostInterface(Listener)] HostProxy callback) => _basics.ShareLink(linkUrl, callback);

    public void shareImage(HostActivity? activity, string imagePath, [HostInterface(Listener)] HostProxy callback) =>
        _basics.NotOnDesktop(callback, "A desktop has no Instagram app to hand an image to.");

    public void shareVideo(HostActivity? activity, string videoUrl, [HostInterface(Listener)] HostProxy callback) =>
        _basics.NotOnDesktop(callback, "A desktop has no Instagram app to hand a video to.");

    public void Dispose() => _basics.Dispose();
}
