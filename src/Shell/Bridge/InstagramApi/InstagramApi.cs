using Orvanta.Engine;

namespace Orvanta.Shell.Bridge.Instagram;

/// <summary>
/// The game's door to the host's Instagram plug-in. Call <see cref="Init"/> first. The bridge's
/// own errors reach the listener before the call returns; the plug-in's outcomes arrive later,
/// on the plug-in's thread (see docs/bridges.md).
/// </summary>
public static class InstagramApi
{
    // The facade's implementation is the current run's, made at its first use and kept for the run.
    private static IBridge Bridge => ShellContext.Of(EngineRuntime.Current).InstagramBridge;

    public static void Init(IBridgeListener listener) => Bridge.Init(listener);

    public static bool IsInstalled() => Bridge.IsInstalled();

    public static bool OpenApp() => Bridge.OpenApp();

    public static bool OpenAppAndCamara() => Bridge.OpenAppAndCamara();

    public static bool OpenAppAndMedia(int mediaId) => Bridge.OpenAppAndMedia(mediaId);

    public static bool OpenAppAndUser(string username) => Bridge.OpenAppAndUser(username);

    public static bool OpenAppAndLocations(int locationId) => Bridge.OpenAppAndLocations(locationId);

    public static bool OpenAppAndTags(string tagName) => Bridge.OpenAppAndTags(tagName);

    public static void ShareImage(byte[] imageData, IBridgeListener listener) => Bridge.ShareImage(imageData, listener);

    public static void ShareImage(string imagePath, IBridgeListener listener) => Bridge.ShareImage(imagePath, listener);

    public static void ShareLink(string linkUrl, IBridgeListener listener) => Bridge.ShareLink(linkUrl, listener);

    public static void ShareVideo(string videoUrl, IBridgeListener listener) => Bridge.ShareVideo(videoUrl, listener);
}
