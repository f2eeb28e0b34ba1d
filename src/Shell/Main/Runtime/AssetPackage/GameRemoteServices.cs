using Orvanta.Packages;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the game reaches these by their given names

/// <summary>Turns a package file name into its signed address on the main or the fallback content server.</summary>
public sealed class GameRemoteServices : IRemoteServices
{
    public readonly string mDefaultHostServer;
    public readonly string mFallbackHostServer;
    public readonly string mResourcePath;

    public GameRemoteServices(string defaultHostServer, string fallbackHostServer, string resourcePath)
    {
        mDefaultHostServer = defaultHostServer;
        mFallbackHostServer = fallbackHostServer;
        mResourcePath = resourcePath;
    }

    /// <summary>Signed anew at every call, so two calls for one file give different addresses.</summary>
    public string GetRemoteMainURL(string fileName) => mDefaultHostServer + AliossTool.GetJianQuanUrl("/" + mResourcePath + "/" + fileName);

    public string GetRemoteFallbackURL(string fileName) => mFallbackHostServer + AliossTool.GetJianQuanUrl("/" + mResourcePath + "/" + fileName);
}
