using Orvanta.Packages.FileSystems;

namespace Orvanta.Shell;

/// <summary>The package system's parameter set for each play mode; none for EditorSimulate and Custom.</summary>
public static class PackageParameters
{
    public static InitializeParameters? For(AssetPackageConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        GameRemoteServices Remote() => new(config.DefaultHostServer ?? "", config.FallbackHostServer, config.ResourcePath ?? "");
        return config.PlayMode switch
        {
            PlayMode.Offline => new InitializeParameters(new BuiltinFileSystemParameters()),
            PlayMode.Host => new InitializeParameters(
                new BuiltinFileSystemParameters(),
                new CacheFileSystemParameters(Remote(), new FileOffsetDecryption())),
            PlayMode.Web => new InitializeParameters(
                new WebServerFileSystemParameters(),
                new WebRemoteFileSystemParameters(Remote())),
            _ => null,
        };
    }
}
