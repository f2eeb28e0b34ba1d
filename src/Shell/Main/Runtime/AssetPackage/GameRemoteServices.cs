using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>
/// Turns a package file name into its signed address on the resource content server:
/// server + "/" + resource path + "/" + file name + a fresh "?auth_key=…". Every call signs
/// anew, so two addresses of one file differ in their signature only. It holds fixed strings
/// and signs with the class-wide key, so the downloader may call it from its workers.
/// </summary>
public sealed class GameRemoteServices : IConcurrentRemoteServices
{
#pragma warning disable IDE1006 // The field names are the ones the game code knows.
    private readonly string mDefaultHostServer;
    private readonly string mFallbackHostServer;
    private readonly string mResourcePath;
#pragma warning restore IDE1006

    public GameRemoteServices(string defaultHostServer, string fallbackHostServer, string resourcePath)
    {
        mDefaultHostServer = defaultHostServer ?? throw new ArgumentNullException(nameof(defaultHostServer));
        mFallbackHostServer = fallbackHostServer ?? throw new ArgumentNullException(nameof(fallbackHostServer));
        mResourcePath = resourcePath ?? throw new ArgumentNullException(nameof(resourcePath));
    }

    public string GetRemoteMainURL(string fileName) => mDefaultHostServer + SignedPath(fileName);

    public string GetRemoteFallbackURL(string fileName) => mFallbackHostServer + SignedPath(fileName);

    private string SignedPath(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return AliossTool.GetJianQuanUrl("/" + mResourcePath + "/" + fileName);
    }
}
