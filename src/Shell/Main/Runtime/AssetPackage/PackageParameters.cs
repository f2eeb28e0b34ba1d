using Orvanta.Packages;
using Orvanta.Packages.FileSystems;

namespace Orvanta.Shell;

/// <summary>
/// The parameter set the package is initialised with, by play mode. Only downloaded bundles
/// go through a decryption service; files shipped with the application are plain.
/// </summary>
public static class PackageParameters
{
    /// <summary>
    /// Offline: built-in files. Host: built-in files plus the download cache, signed links and
    /// <see cref="FileOffsetDecryption"/>. Web: web-server files plus the web remote. Null for
    /// EditorSimulate, Custom and any other value: the package system then refuses to initialise.
    /// </summary>
    public static InitializeParameters? For(AssetPackageConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return config.PlayMode switch
        {
            PlayMode.Offline => new InitializeParameters(new BuiltinFileSystemParameters()),
            PlayMode.Host => new InitializeParameters(
                new BuiltinFileSystemParameters(),
                new CacheFileSystemParameters(RemoteServices(config), new FileOffsetDecryption())),
            PlayMode.Web => new InitializeParameters(
                new WebServerFileSystemParameters(),
                new WebRemoteFileSystemParameters(RemoteServices(config))),
            _ => null,
        };
    }

    /// <summary>The remote services of a configuration: main server, fallback server and resource path, in that order.</summary>
    public static IRemoteServices RemoteServices(AssetPackageConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new GameRemoteServices(
            config.DefaultHostServer ?? throw new ArgumentException("The package configuration has no main host server.", nameof(config)),
            config.FallbackHostServer,
            config.ResourcePath ?? throw new ArgumentException("The package configuration has no resource path.", nameof(config)));
    }
}
