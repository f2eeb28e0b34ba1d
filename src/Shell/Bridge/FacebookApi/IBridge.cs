namespace Orvanta.Shell.Bridge.Facebook;

/// <summary>The Facebook bridge: what the game can ask of the host's Facebook plug-in.</summary>
public interface IBridge
{
    /// <summary>
    /// Reads the host activity, takes the plug-in's manager and starts its SDK; the listener hears
    /// whether the start worked, and every other call needs it first.
    /// </summary>
    void InitSDK(IBridgeListener initListener);

    /// <summary>Kept for the game's calls; it does nothing on this platform.</summary>
    void SetAdvertiserTrackingEnabled(bool _enabled);

    /// <summary>Whether the Facebook application is on the device; false before <see cref="InitSDK"/>.</summary>
    bool IsInstalled();

    /// <summary>Asks the plug-in whether a player is signed in; the listener hears the session or the reason there is none.</summary>
    void RetrieveLoginStatus(IBridgeListener loginListener);

    /// <summary>Lets the player sign in through the plug-in; the listener hears the session, a cancel or the failure.</summary>
    void Login(IBridgeListener loginListener);

    /// <summary>Ends the player's session with the plug-in; nothing is reported back.</summary>
    void Logout();

    /// <summary>Offers the player a link to share; the listener hears whether it was shared.</summary>
    void ShareLink(string linkUrl, IBridgeListener shareListener);

    /// <summary>Offers the player a video, by its address, to share; the listener hears whether it was shared.</summary>
    void ShareVideo(string videoUrl, IBridgeListener shareListener);

    /// <summary>Offers the player an image file to share; the listener hears whether it was shared.</summary>
    void ShareImage(string imagePath, IBridgeListener shareListener);

    /// <summary>Offers the player an image, given as its encoded bytes, to share; the listener hears whether it was shared.</summary>
    void ShareImage(byte[] imageData, IBridgeListener shareListener);

    /// <summary>Records a purchase for the plug-in's statistics: the price, its currency code, and the package id sent as "BillingID".</summary>
    void FBLogPurchase(float priceAmount, string priceCurrency, string packageName);

    /// <summary>Records a named app event with a value to add up and its parameters, sent as one JSON object.</summary>
    void FBLogEvent(string logEvent, float valueToSum, IReadOnlyDictionary<string, string> pars);

    /// <summary>Records a named app event with its parameters, sent as one JSON object.</summary>
    void FBLogEvent(string logEvent, IReadOnlyDictionary<string, string> pars);
}
