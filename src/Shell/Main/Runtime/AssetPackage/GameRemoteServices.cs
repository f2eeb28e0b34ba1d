using Orvanta.Engine;
using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>
/// Turns a package file name into its signed address on the resource content server:
/// server + "/" + resource path + "/" + file name + a fresh "?auth_key=…". Every call signs
/// anew, so two addresses of one file differ in their signature only. It holds fixed strings
/// and one run's link signer, so the downloader may call it from its workers.
/// </summary>
public sealed class GameRemoteServices : IConcurrentRemoteServices
{
#pragma warning disable IDE1006 // The field names are the ones the game code knows.
    private readonly string mDefaultHostServer;
    private readonly string mFallbackHostServer;
    private readonly string mResourcePath;
#pragma warning restore IDE1006
    private readonly ContentLinkSigner _signer;

    /// <summary>Signs with the current run's link signer, taken now.</summary>
    public GameRemoteServices(string defaultHostServer, string fallbackHostServer, string resourcePath)
        : this(defaultHostServer, fallbackHostServer, resourcePath, ShellContext.Of(EngineRuntime.Current).LinkSigner)
    {
    }

    /// <summary>Signs with the given run's link signer; the two servers and the version folder are taken as given, without their trailing "/".</summary>
    public GameRemoteServices(string defaultHostServer, string fallbackHostServer, string resourcePath, ContentLinkSigner signer)
    {
        mDefaultHostServer = defaultHostServer ?? throw new ArgumentNullException(nameof(defaultHostServer));
        mFallbackHostServer = fallbackHostServer ?? throw new ArgumentNullException(nameof(fallbackHostServer));
        mResourcePath = resourcePath ?? throw new ArgumentNullException(nameof(resourcePath));
        _signer = signer ?? throw new ArgumentNullException(nameof(signer));
    }

    /// <summary>The file's signed address on the main content server.</summary>
    public string GetRemoteMainURL(string fileName) => mDefaultHostServer + SignedPath(fileName);

    /// <summary>The file's signed address on the fallback content server.</summary>
    public string GetRemoteFallbackURL(string fileName) => mFallbackHostServer + SignedPath(fileName);

    private string SignedPath(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return _signer.Sign("/" + mResourcePath + "/" + fileName);
    }
}
