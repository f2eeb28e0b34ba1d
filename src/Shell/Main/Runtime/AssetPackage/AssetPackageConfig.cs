using Orvanta.Engine;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

/// <summary>
/// Which asset package to open, how it is served and where its files live on the resource
/// content server. Every application version reads from its own folder there, so the bundles
/// of one installed version are never mixed with those of another.
/// </summary>
public sealed class AssetPackageConfig
{
    /// <summary>The platform folder on the resource server; fixed in this shell.</summary>
    public const string PlatformSegment = "Android";

    /// <summary>The channel folder on the resource server; fixed in this shell.</summary>
    public const string ChannelSegment = "MORVA";

    /// <summary>How the package is served, which decides the parameter set it is initialised with.</summary>
    public PlayMode PlayMode { get; set; }

    /// <summary>Name of the asset package; the update refuses an empty one.</summary>
    public string? PackageName { get; set; }

    /// <summary>Folder of this application version on the resource server, without leading or trailing "/".</summary>
    public string? ResourcePath { get; set; }

    /// <summary>Base address of the main resource server: scheme and host, no trailing "/".</summary>
    public string? DefaultHostServer { get; set; }

    /// <summary>Base address of the fallback resource server, same form.</summary>
    public string FallbackHostServer { get; set; } = "";

    /// <summary>The configuration of a normal start, from the current run's settings.</summary>
    public static AssetPackageConfig GetDefaultPackageConfig(HuanJing huanJing, PlayMode playMode, string packageName, string versionName) =>
        GetDefaultPackageConfig(ShellContext.Of(EngineRuntime.Current).Settings, huanJing, playMode, packageName, versionName);

    /// <summary>
    /// The configuration of a normal start: main and fallback are both the content server of
    /// the settings, and the resource path is "CDN" (release) or "TEST" (any other
    /// environment), "/Android/MORVA/V" and the version name unchanged.
    /// </summary>
    public static AssetPackageConfig GetDefaultPackageConfig(ShellSettings settings, HuanJing huanJing, PlayMode playMode, string packageName, string versionName)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var server = settings.ContentServerAddress.TrimEnd('/');
        var root = huanJing == HuanJing.RELEASE ? "CDN" : "TEST";
        return new AssetPackageConfig
        {
            PlayMode = playMode,
            PackageName = packageName,
            DefaultHostServer = server,
            FallbackHostServer = server,
            ResourcePath = root + "/" + PlatformSegment + "/" + ChannelSegment + "/V" + versionName,
        };
    }
}
