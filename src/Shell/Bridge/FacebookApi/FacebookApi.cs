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

    public static void InitSDK(IBridgeListener initListener) => Bridge.InitSDK(initListener);

    public static void SetAdvertiserTrackingEnabled(bool _enabled) => Bridge.SetAdvertiserTrackingEnabled(_enabled);

    public static bool IsInstalled() => Bridge.IsInstalled();

    public static void RetrieveLoginStatus(IBridgeListener loginListener) => Bridge.RetrieveLoginStatus(loginListener);

    public static void Login(IBridgeListener loginListener) => Bridge.Login(loginListener);

    public static void Logout() => Bridge.Logout();

    public static void ShareLink(string linkUrl, IBridgeListener shareListener) => Bridge.ShareLink(linkUrl, shareListener);

    public static void ShareVideo(string videoUrl, IBridgeListener shareListener) => Bridge.ShareVideo(videoUrl, shareListener);

    public static void ShareImage(string imagePath, IBridgeListener shareListener) => Bridge.ShareImage(imagePath, shareListener);

    public static void ShareImage(byte[] imageData, IBridgeListener shareListener) => Bridge.ShareImage(imageData, shareListener);

    public static void FBLogPurchase(float priceAmount, string priceCurrency, string packageName) =>
        Bridge.FBLogPurchase(priceAmount, priceCurrency, packageName);

    public static void FBLogEvent(string logEvent, float valueToSum, IReadOnlyDictionary<string, string> pars) =>
        Bridge.FBLogEvent(logEvent, valueToSum, pars);

    public static void FBLogEvent(string logEvent, IReadOnlyDictionary<string, string> pars) => Bridge.FBLogEvent(logEvent, pars);
}
