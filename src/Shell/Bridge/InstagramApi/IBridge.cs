namespace Orvanta.Shell.Bridge.Instagram;

/// <summary>The Instagram bridge: what the game can ask of the host's Instagram plug-in.</summary>
public interface IBridge
{
    /// <summary>
    /// Reads the host activity, takes the plug-in and starts it; the listener hears whether the start
    /// worked, and the share calls need it first.
    /// </summary>
    void Init(IBridgeListener listener);

    /// <summary>Whether the Instagram application is on the device; false before <see cref="Init"/>.</summary>
    bool IsInstalled();

    /// <summary>Would open the Instagram application; this platform cannot, so it answers false.</summary>
    bool OpenApp();

    /// <summary>Would open the Instagram application at its camera; this platform cannot, so it answers false.</summary>
    bool OpenAppAndCamara();

    /// <summary>Would open the Instagram application at a post; this platform cannot, so it answers false.</summary>
    bool OpenAppAndMedia(int mediaId);

    /// <summary>Would open the Instagram application at a player's profile; this platform cannot, so it answers false.</summary>
    bool OpenAppAndUser(string username);

    /// <summary>Would open the Instagram application at a place; this platform cannot, so it answers false.</summary>
    bool OpenAppAndLocations(int locationId);

    /// <summary>Would open the Instagram application at a hashtag; this platform cannot, so it answers false.</summary>
    bool OpenAppAndTags(string tagName);

    /// <summary>Sharing image bytes exists only on iOS: the listener always hears error -1 at once.</summary>
    void ShareImage(byte[] imageData, IBridgeListener listener);

    /// <summary>Offers the player an image file to share; the listener hears whether it was shared.</summary>
    void ShareImage(string imagePath, IBridgeListener listener);

    /// <summary>Offers the player a link to share; the listener hears whether it was shared.</summary>
    void ShareLink(string linkUrl, IBridgeListener listener);

    /// <summary>Offers the player a video, by its address, to share; the listener hears whether it was shared.</summary>
    void ShareVideo(string videoUrl, IBridgeListener listener);
}
