using Orvanta.Engine.Bridge;

namespace Orvanta.Shell.Bridge.Instagram;

/// <summary>
/// The Instagram bridge over the host's plug-in "com.bridge.instagram.InstagramApi". Without
/// a plug-in instance (before <see cref="Init"/>) the shares answer "empty bridge" at once and
/// never reach the host; the open-app calls answer false on this platform.
/// </summary>
public sealed class AndroidBridgeImpl : IBridge
{
    /// <summary>The host class name of the Instagram plug-in, which the bridge asks for its instance.</summary>
    public const string ApiClassName = "com.bridge.instagram.InstagramApi";
    /// <summary>What a listener hears, with code -1, when a share comes before <see cref="Init"/>.</summary>
    public const string EmptyBridgeMessage = "empty bridge";
    /// <summary>What a listener hears, with code -1, for a share of image bytes, which only iOS offers.</summary>
    public const string ImageBytesMessage = "Only available on iOS";

    private readonly HostBridgeAccess _host;

    /// <summary>Reaches the host through the current engine runtime, taken now.</summary>
    public AndroidBridgeImpl()
        : this(null)
    {
    }

    /// <summary>Reaches the host through the given bridge, or the current runtime's when null.</summary>
    public AndroidBridgeImpl(HostBridge? bridge)
    {
        _host = new HostBridgeAccess(bridge, null);
    }

    /// <summary>The plug-in's instance; absent until <see cref="Init"/>.</summary>
    public HostObject? api { get; private set; }

    /// <summary>The host activity; absent until <see cref="Init"/>.</summary>
    public object? currentActivity { get; private set; }

    /// <inheritdoc />
    public void Init(IBridgeListener listener)
    {
        currentActivity = _host.ReadActivity();
        api = _host.Bridge.CallStatic<HostObject>(ApiClassName, "getInstance");
        api.Call("init", currentActivity, new BridgeCallback(listener));
    }

    /// <inheritdoc />
    public bool IsInstalled() => api is { } plugin && plugin.Call<bool>("isInstalledInstagram", currentActivity);

    /// <inheritdoc />
    public bool OpenApp() => false;

    /// <inheritdoc />
    public bool OpenAppAndCamara() => false;

    /// <inheritdoc />
    public bool OpenAppAndMedia(int mediaId) => false;

    /// <inheritdoc />
    public bool OpenAppAndUser(string username) => false;

    /// <inheritdoc />
    public bool OpenAppAndLocations(int locationId) => false;

    /// <inheritdoc />
    public bool OpenAppAndTags(string tagName) => false;

    /// <inheritdoc />
    public void ShareImage(byte[] imageData, IBridgeListener listener) => listener?.OnError(-1, ImageBytesMessage);

    /// <inheritdoc />
    public void ShareImage(string imagePath, IBridgeListener listener) =>
        WithPlugin(listener, p => p.Call("shareImage", currentActivity, HostNull.Or(imagePath), new BridgeCallback(listener)));

    /// <inheritdoc />
    public void ShareLink(string linkUrl, IBridgeListener listener) =>
        WithPlugin(listener, p => p.Call("ShareLink", currentActivity, HostNull.Or(linkUrl), new BridgeCallback(listener)));

    /// <inheritdoc />
    public void ShareVideo(string videoUrl, IBridgeListener listener) =>
        WithPlugin(listener, p => p.Call("shareVideo", currentActivity, HostNull.Or(videoUrl), new BridgeCallback(listener)));

    private void WithPlugin(IBridgeListener? listener, Action<HostObject> call)
    {
        if (api is { } plugin)
        {
            call(plugin);
            return;
        }
        listener?.OnError(-1, EmptyBridgeMessage);
    }
}
