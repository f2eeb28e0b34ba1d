/*
 * Lets FacebookApi forward its calls without depending on how an implementation reaches the
 * plug-in.
 */
namespace Orvanta.Shell.Bridge.Facebook;

/// <summary>The Facebook bridge: what the game can ask of the host's Facebook plug-in.</summary>
public interface IBridge
{
    void InitSDK(IBridgeListener initListener);

    void SetAdvertiserTrackingEnabled(bool _enabled);

    /// <summary>
    /// Answers directly instead of through a listener, so false can also mean that InitSDK has not
    /// run yet.
    /// </summary>
    bool IsInstalled();

    void RetrieveLoginStatus(IBridgeListener loginListener);

    void Login(IBridgeListener loginListener);

    void Logout();

    void ShareLink(string linkUrl, IBridgeListener shareListener);

    void ShareVideo(string videoUrl, IBridgeListener shareListener);

    void ShareImage(string imagePath, IBridgeListener shareListener);

    void ShareImage(byte[] imageData, IBridgeListener shareListener);

    /// <summary>
    /// AndroidBridgeImpl sends packageName as the "BillingID" entry of the purchase's JSON
    /// parameters.
    /// </summary>
    void FBLogPurchase(float priceAmount, string priceCurrency, string packageName);

    void FBLogEvent(string logEvent, float valueToSum, IReadOnlyDictionary<string, string> pars);

    void FBLogEvent(string logEvent, IReadOnlyDictionary<string, string> pars);
}
