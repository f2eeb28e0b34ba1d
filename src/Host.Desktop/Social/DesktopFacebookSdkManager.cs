using Orvanta.Engine.Bridge;
using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Social;

#pragma warning disable IDE1006 // the methods keep the host names the bridge calls

/// <summary>
/// The host's Facebook plug-in on the desktop, registered as "com.bridge.facebook.FacebookSdkManager":
/// sign-in in the browser with the session kept in the data folder, link sharing through the
/// web share page, and app events queued on the disk and sent to the events endpoint. Every
/// outcome reaches its listener on the plug-in's own thread, never inside the call.
/// </summary>
public sealed partial class DesktopFacebookSdkManager : IDisposable
{
    public const string ClassName = "com.bridge.facebook.FacebookSdkManager";
    private const string Listener = PluginBasics.Listener;

    private readonly FacebookSettings _options;
    private readonly PluginServices _services;
    private readonly PluginBasics _basics;
    private readonly PluginThread _thread;

    public DesktopFacebookSdkManager(FacebookSettings options, PluginServices services)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        Folder = Path.Combine(services.DataFolder, "social", "facebook");
        _basics = new PluginBasics("FacebookSdkManager", FacebookSettings.Section, options.SharePageAddress, options.AppLinkScheme, services);
        _thread = _basics.Thread;
        Sessions = new SessionStore(Path.Combine(Folder, "session.json"), services.Log);
        Events = new EventQueue(Path.Combine(Folder, "events.jsonl"), services.Log);
        Uploader = new EventUploader(Events, Address(options.EventsEndpoint), services);
    }

    /// <summary>Where this plug-in keeps its session and its event queue.</summary>
    public string Folder { get; }

    public SessionStore Sessions { get; }

    public EventQueue Events { get; }

    public EventUploader Uploader { get; }

    /// <summary>The thread listeners are called on.</summary>
    public int PluginThreadId => _thread.ManagedThreadId;

    public DesktopFacebookSdkManager getInstance() => this;

    /// <summary>Ready at once on a desktop; events left by an earlier run are sent now.</summary>
    public void initSDK(HostActivity? activity, [HostInterface(Listener)] HostProxy callback)
    {
        Uploader.Kick();
        _basics.Ready(callback);
    }

    /// <summary>Whether the desktop has an application for the app's link scheme.</summary>
    public bool isInstalled(HostActivity? activity) => _basics.IsInstalled();

    public void shareLink(HostActivity? activity, string linkUrl, [HostInterface(Listener)] HostProxy callback) => _basics.ShareLink(linkUrl, callback);

    public void shareVideo(HostActivity? activity, string videoUrl, [HostInterface(Listener)] HostProxy callback) =>
        _basics.NotOnDesktop(callback, "A desktop has no Facebook app to hand a video to; share a link instead.");

    public void shareImage(HostActivity? activity, string imagePath, [HostInterface(Listener)] HostProxy callback) =>
        _basics.NotOnDesktop(callback, "A desktop has no Facebook app to hand an image to; share a link instead.");

    public void shareImage(HostActivity? activity, byte[] imageData, [HostInterface(Listener)] HostProxy callback) =>
        _basics.NotOnDesktop(callback, "A desktop has no Facebook app to hand an image to; share a link instead.");

    /// <summary>An address from the settings, which the launcher has checked to be absolute before the plug-in is made.</summary>
    private static Uri? Address(string? text) => string.IsNullOrWhiteSpace(text) ? null : new Uri(text, UriKind.Absolute);

    public void Dispose()
    {
        CancelSignIn();
        Uploader.Dispose();
        _basics.Dispose();
    }
}
