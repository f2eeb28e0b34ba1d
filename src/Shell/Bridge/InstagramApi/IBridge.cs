namespace Orvanta.Shell.Bridge.Instagram;

/// <summary>The Instagram bridge: what the game can ask of the host's Instagram plug-in.</summary>
public interface IBridge
{
    void Init(IBridgeListener listener);

    bool IsInstalled();

    bool OpenApp();

    bool OpenAppAndCamara();

    bool OpenAppAndMedia(int mediaId);

    bool OpenAppAndUser(string username);

    bool OpenAppAndLocations(int locationId);

    bool OpenAppAndTags(string tagName);

    void ShareImage(byte[] imageData, IBridgeListener listener);

    void ShareImage(string imagePath, IBridgeListener listener);

    void ShareLink(string linkUrl, IBridgeListener listener);

    void ShareVideo(string videoUrl, IBridgeListener listener);
}
