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

    /// <inheritdoc cref="IBridge.Init"/>
    public static void Init(IBridgeListener listener) => Bridge.Init(listener);

    /// <inheritdoc cref="IBridge.IsInstalled"/>
    public static bool IsInstalled() => Bridge.IsInstalled();

    /// <inheritdoc cref="IBridge.OpenApp"/>
    public static bool OpenApp() => Bridge.OpenApp();

    /// <inheritdoc cref="IBridge.OpenAppAndCamara"/>
    public static bool OpenAppAndCamara() => Bridge.OpenAppAndCamara();

    /// <inheritdoc cref="IBridge.OpenAppAndMedia"/>
    public static bool OpenAppAndMedia(int mediaId) => Bridge.OpenAppAndMedia(mediaId);

    /// <inheritdoc cref="IBridge.OpenAppAndUser"/>
    public static bool OpenAppAndUser(string username) => Bridge.OpenAppAndUser(username);

    /// <inheritdoc cref="IBridge.OpenAppAndLocations"/>
    public static bool OpenAppAndLocations(int locationId) => Bridge.OpenAppAndLocations(locationId);

    /// <inheritdoc cref="IBridge.OpenAppAndTags"/>
    public static bool OpenAppAndTags(string tagName) => Bridge.OpenAppAndTags(tagName);

    /// <inheritdoc cref="IBridge.ShareImage(byte[], IBridgeListener)"/>
    public static void ShareImage(byte[] imageData, IBridgeListener listener) => Bridge.ShareImage(imageData, listener);

    /// <inheritdoc cref="IBridge.ShareImage(string, IBridgeListener)"/>
    public static void ShareImage(string imagePath, IBridgeListener listener) => Bridge.ShareImage(imagePath, listener);

    /// <inheritdoc cref="IBridge.ShareLink"/>
    public static void ShareLink(string linkUrl, IBridgeListener listener) => Bridge.ShareLink(linkUrl, listener);

    /// <inheritdoc cref="IBridge.ShareVideo"/>
    public static void ShareVideo(string videoUrl, IBridgeListener listener) => Bridge.ShareVideo(videoUrl, listener);
}
