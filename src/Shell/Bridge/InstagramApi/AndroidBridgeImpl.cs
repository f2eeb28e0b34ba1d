using Orvanta.Engine.Bridge;

namespace Orvanta.Shell.Bridge.Instagram;

/// <summary>
/// The Instagram bridge over the host's plug-in "com.bridge.instagram.InstagramApi". Without
/// a plug-in instance (before <see cref="Init"/>) the shares answer "empty bridge" at once and
/// never reach the host; the open-app calls answer false on this platform.
/// </summary>
public sealed class AndroidBridgeImpl : IBridge
{
    public const string ApiClassName = "com.bridge.instagram.InstagramApi";
    public const string EmptyBridgeMessage = "empty bridge";
    public const string ImageBytesMessage = "Only available on iOS";

    private readonly HostBridgeAccess _host;

    /// <summary>Reaches the host through the current engine runtime, taken now.</summary>
    public AndroidBridgeImpl()
        : this(null)
    {
    }

    public AndroidBridgeImpl(HostBridge? bridge)
    {
        _host = new HostBridgeAccess(bridge, null);
    }

    /// <summary>The plug-in's instance; absent until <see cref="Init"/>.</summary>
    public HostObject? api { get; private set; }

    /// <summary>The host activity; absent until <see cref="Init"/>.</summary>
    public object? currentActivity { get; private set; }

    public void Init(IBridgeListener listener)
    {
        currentActivity = _host.ReadActivity();
        api = _host.Bridge.CallStatic<HostObject>(ApiClassName, "getInstance");
        api.Call("init", currentActivity, new BridgeCallback(listener));
    }

    public bool IsInstalled() => api is { } plugin && plugin.Call<bool>("isInstalledInstagram", currentActivity);

    public bool OpenApp() => false;

    public bool OpenAppAndCamara() => false;

    public bool OpenAppAndMedia(int mediaId) => false;

    public bool OpenAppAndUser(string username) => false;

    public bool OpenAppAndLocations(int locationId) => false;

    public bool OpenAppAndTags(string tagName) => false;

    public void ShareImage(byte[] imageData, IBridgeListener listener) => listener?.OnError(-1, ImageBytesMessage);

    public void ShareImage(string imagePath, IBridgeListener listener) =>
        WithPlugin(listener, p => p.Call("shareImage", currentActivity, HostNull.Or(imagePath), new BridgeCallback(listener)));

    public void ShareLink(string linkUrl, IBridgeListener listener) =>
        WithPlugin(listener, p => p.Call("ShareLink", currentActivity, HostNull.Or(linkUrl), new BridgeCallback(listener)));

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
