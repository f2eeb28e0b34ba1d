using Orvanta.Engine;
using Orvanta.Packages;
using Orvanta.Packages.FileSystems;

namespace Orvanta.Shell;

/// <summary>
/// The parameter set the package is initialised with, by play mode. Only downloaded bundles
/// go through a decryption service; files shipped with the application are plain.
/// </summary>
public static class PackageParameters
{
    /// <summary>The parameter set of <paramref name="config"/>, its links signed by the current run's signer.</summary>
    public static InitializeParameters? For(AssetPackageConfig config) =>
        For(config, ShellContext.Of(EngineRuntime.Current).LinkSigner);

    /// <summary>
    /// Offline: built-in files. Host: built-in files plus the download cache, links signed by
    /// <paramref name="signer"/> and <see cref="FileOffsetDecryption"/>. Web: web-server files plus
    /// the web remote. Null for EditorSimulate, Custom and any other value: the package system
    /// then refuses to initialise.
    /// </summary>
    public static InitializeParameters? For(AssetPackageConfig config, ContentLinkSigner signer)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(signer);
        return config.PlayMode switch
        {
            PlayMode.Offline => new InitializeParameters(new BuiltinFileSystemParameters()),
            PlayMode.Host => new InitializeParameters(
                new BuiltinFileSystemParameters(),
                new CacheFileSystemParameters(RemoteServices(config, signer), new FileOffsetDecryption())),
            PlayMode.Web => new InitializeParameters(
                new WebServerFileSystemParameters(),
                new WebRemoteFileSystemParameters(RemoteServices(config, signer))),
            _ => null,
        };
    }

    /// <summary>The remote services of a configuration, signed by the current run's signer.</summary>
    public static IRemoteServices RemoteServices(AssetPackageConfig config) =>
        RemoteServices(config, ShellContext.Of(EngineRuntime.Current).LinkSigner);

    /// <summary>The remote services of a configuration: main server, fallback server and resource path, in that order.</summary>
    public static IRemoteServices RemoteServices(AssetPackageConfig config, ContentLinkSigner signer)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new GameRemoteServices(
            config.DefaultHostServer ?? throw new ArgumentException("The package configuration has no main host server.", nameof(config)),
            config.FallbackHostServer,
            config.ResourcePath ?? throw new ArgumentException("The package configuration has no resource path.", nameof(config)),
            signer);
    }
}
