using Orvanta.Engine.Bridge;
using Orvanta.Engine.Logging;

namespace Orvanta.Shell.Bridge.Facebook;

/// <summary>
/// The Facebook bridge over the host's plug-in "com.bridge.facebook.FacebookSdkManager".
/// Each call runs synchronously on the caller's thread; outcomes come back through a new
/// <see cref="BridgeCallback"/> per call, on the plug-in's thread. Failures of the plug-in
/// reach the caller as they are.
/// </summary>
public sealed class AndroidBridgeImpl : IBridge
{
    /// <summary>The host class name of the Facebook plug-in's manager, which the bridge asks for its instance.</summary>
    public const string ManagerClassName = "com.bridge.facebook.FacebookSdkManager";

    /// <summary>What a listener hears when a call comes before <see cref="InitSDK"/>.</summary>
    public const string EmptyBridgeMessage = "empty bridge";

    private readonly HostBridgeAccess _host;

    /// <summary>Reaches the host through the current engine runtime, taken now.</summary>
    public AndroidBridgeImpl()
        : this(null, null)
    {
    }

    /// <summary>Reaches the host through the given bridge and logs calls made before <see cref="InitSDK"/> to the given log (the current runtime's bridge and log when null).</summary>
    public AndroidBridgeImpl(HostBridge? bridge, EngineLog? log = null)
    {
        _host = new HostBridgeAccess(bridge, log);
    }

    /// <summary>The plug-in's manager instance; absent until <see cref="InitSDK"/>.</summary>
    public HostObject? mSdkManager { get; private set; }

    /// <summary>The host activity; absent until <see cref="InitSDK"/>.</summary>
    public object? currentActivity { get; private set; }

    /// <inheritdoc />
    public void InitSDK(IBridgeListener initListener)
    {
        currentActivity = _host.ReadActivity();
        mSdkManager = _host.Bridge.CallStatic<HostObject>(ManagerClassName, "getInstance");
        mSdkManager.Call("initSDK", currentActivity, new BridgeCallback(initListener));
    }

    /// <inheritdoc />
    public void SetAdvertiserTrackingEnabled(bool _enabled)
    {
        // The plug-in has no such switch; the call is kept so game code written for other hosts runs unchanged.
    }

    /// <inheritdoc />
    public bool IsInstalled() => mSdkManager is { } manager && manager.Call<bool>("isInstalled", currentActivity);

    /// <inheritdoc />
    public void RetrieveLoginStatus(IBridgeListener loginListener) =>
        WithManager(loginListener, m => m.Call("retrieveLoginStatus", currentActivity, new BridgeCallback(loginListener)));

    /// <inheritdoc />
    public void Login(IBridgeListener loginListener) =>
        WithManager(loginListener, m => m.Call("login", currentActivity, new BridgeCallback(loginListener)));

    /// <inheritdoc />
    public void Logout() => WithManager(null, m => m.Call("logout"), nameof(Logout));

    /// <inheritdoc />
    public void ShareLink(string linkUrl, IBridgeListener shareListener) =>
        WithManager(shareListener, m => m.Call("shareLink", currentActivity, HostNull.Or(linkUrl), new BridgeCallback(shareListener)));

    /// <inheritdoc />
    public void ShareVideo(string videoUrl, IBridgeListener shareListener) =>
        WithManager(shareListener, m => m.Call("shareVideo", currentActivity, HostNull.Or(videoUrl), new BridgeCallback(shareListener)));

    /// <inheritdoc />
    public void ShareImage(string imagePath, IBridgeListener shareListener) =>
        WithManager(shareListener, m => m.Call("shareImage", currentActivity, HostNull.Or(imagePath), new BridgeCallback(shareListener)));

    /// <inheritdoc />
    public void ShareImage(byte[] imageData, IBridgeListener shareListener) =>
        WithManager(shareListener, m => m.Call("shareImage", currentActivity, HostNull.Or(imageData), new BridgeCallback(shareListener)));

    /// <inheritdoc />
    public void FBLogPurchase(float priceAmount, string priceCurrency, string packageName)
    {
        var pars = BridgeParameterText.Of(new Dictionary<string, string> { ["BillingID"] = packageName });
        WithManager(null, m => m.Call("logPurchase", (double)priceAmount, HostNull.Or(priceCurrency), pars), nameof(FBLogPurchase));
    }

    /// <inheritdoc />
    public void FBLogEvent(string logEvent, float valueToSum, IReadOnlyDictionary<string, string> pars)
    {
        var text = BridgeParameterText.Of(pars);
        WithManager(null, m => m.Call("logEvent", HostNull.Or(logEvent), (double)valueToSum, text), nameof(FBLogEvent));
    }

    /// <inheritdoc />
    public void FBLogEvent(string logEvent, IReadOnlyDictionary<string, string> pars)
    {
        var text = BridgeParameterText.Of(pars);
        WithManager(null, m => m.Call("logEvent", HostNull.Or(logEvent), text), nameof(FBLogEvent));
    }

    /// <summary>
    /// Before <see cref="InitSDK"/> there is no manager to call: a listener hears
    /// "empty bridge" at once, and a call without one is logged as an error, not dropped silently.
    /// </summary>
    private void WithManager(IBridgeListener? listener, Action<HostObject> call, string? operation = null)
    {
        if (mSdkManager is { } manager)
        {
            call(manager);
            return;
        }
        if (operation is null)
        {
            listener?.OnError(-1, EmptyBridgeMessage);
            return;
        }
        _host.Log?.Error($"FacebookApi.{operation} was called before FacebookApi.InitSDK; nothing was sent to the plug-in.");
    }
}
