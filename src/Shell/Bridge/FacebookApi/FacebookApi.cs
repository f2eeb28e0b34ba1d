using Orvanta.Engine;

namespace Orvanta.Shell.Bridge.Facebook;

/// <summary>
/// The game's door to the host's Facebook plug-in. Call <see cref="InitSDK"/> first. Listener
/// calls arrive on the plug-in's thread, not the main thread (see docs/bridges.md).
/// </summary>
public static class FacebookApi
{
    // The facade's implementation is the current run's, made at its first use and kept for the run.
    private static IBridge Bridge => ShellContext.Of(EngineRuntime.Current).FacebookBridge;

    /// <inheritdoc cref="IBridge.InitSDK"/>
    public static void InitSDK(IBridgeListener initListener) => Bridge.InitSDK(initListener);
/// <inheritdoc cref="IBridge.SetAdvertiserTrackingEnabled"/>

    public static void SetAdvertiserTrackingEnabled(bool _enabled) => Bridge.SetAdvertiserTrackingEnabled(_enabled);
/// <inheritdoc cref="IBridge.IsInstalled"/>

    public static bool IsInstalled() => Bridge.IsInstalled();
/// <inheritdoc cref="IBridge.RetrieveLoginStatus"/>

    public static void RetrieveLoginStatus(IBridgeListener loginListener) => Bridge.RetrieveLoginStatus(loginListener);
/// <inheritdoc cref="IBridge.Login"/>

    public static void Login(IBridgeListener loginListener) => Bridge.Login(loginListener);
/// <inheritdoc cref="IBridge.Logout"/>

    public static void Logout() => Bridge.Logout();
/// <inheritdoc cref="IBridge.ShareLink"/>

    public static void ShareLink(string linkUrl, IBridgeListener shareListener) => Bridge.ShareLink(linkUrl, shareListener);
/// <inheritdoc cref="IBridge.ShareVideo"/>

    public static void ShareVideo(string videoUrl, IBridgeListener shareListener) => Bridge.ShareVideo(videoUrl, shareListener);
/// <inheritdoc cref="IBridge.ShareImage(string, IBridgeListener)"/>

    public static void ShareImage(string imagePath, IBridgeListener shareListener) => Bridge.ShareImage(imagePath, shareListener);
/// <inheritdoc cref="IBridge.ShareImage(byte[], IBridgeListener)"/>

    public static void ShareImage(byte[] imageData, IBridgeListener shareListener) => Bridge.ShareImage(imageData, shareListener);
/// <inheritdoc cref="IBridge.FBLogPurchase"/>

    public static void FBLogPurchase(float priceAmount, string priceCurrency, string packageName) =>
        Bridge.FBLogPurchase(priceAmount, priceCurrency, packageName);
/// <inheritdoc cref="IBridge.FBLogEvent(string, float, IReadOnlyDictionary{string, string})"/>

    public static void FBLogEvent(string logEvent, float valueToSum, IReadOnlyDictionary<string, string> pars) =>
        Bridge.FBLogEvent(logEvent, valueToSum, pars);
/// <inheritdoc cref="IBridge.FBLogEvent(string, IReadOnlyDictionary{string, string})"/>

    public static void FBLogEvent(string logEvent, IReadOnlyDictionary<string, string> pars) => Bridge.FBLogEvent(logEvent, pars);
}
