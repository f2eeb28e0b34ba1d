/*
 * Checks how the package configuration record is filled from settings, environment, play mode,
 * package name and version. The resource path is put together from those inputs, while both host
 * addresses come from the one content server setting.
 */
using Orvanta.Shell.Settings;

namespace Orvanta.Shell.Tests.AssetPackage;

public sealed class PackageConfigTests
{
    private static readonly ShellSettings Settings = new() { ContentServerAddress = "https://content.example.test" };

    [Fact]
    public void FreshRecordHoldsEmptyFallbackAndNullOtherwise()
    {
        var config = new AssetPackageConfig();

        Assert.Equal("", config.FallbackHostServer);
        Assert.Null(config.PackageName);
        Assert.Null(config.ResourcePath);
        Assert.Null(config.DefaultHostServer);
        // The play mode cannot be null, so a fresh record reports EditorSimulate until one is
        // assigned.
        Assert.Equal(PlayMode.EditorSimulate, config.PlayMode);
    }

    /// <summary>
    /// The environment is given as a number so that 7, which is expected to act as an unknown
    /// environment, can be cast to the enum. Only 1 selects CDN; 0 and 7 both give TEST. The
    /// version is appended after "V" without trimming or checks, so " 2.0-beta " keeps both its
    /// spaces in the path.
    /// </summary>
    public static TheoryData<string, int, string, string> PathCases => new()
    {
        { "release reads from CDN", 1, "1.2.0", "CDN/Android/MORVA/V1.2.0" },
        { "debug reads from TEST", 0, "1.2.0", "TEST/Android/MORVA/V1.2.0" },
        { "an unknown environment reads from TEST", 7, "1.2.0", "TEST/Android/MORVA/V1.2.0" },
        { "an empty version ends in V", 1, "", "CDN/Android/MORVA/V" },
        { "the version goes in unchanged", 0, " 2.0-beta ", "TEST/Android/MORVA/V 2.0-beta " },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void ResourcePathFollowsEnvironmentAndVersion(string name, int environment, string version, string expected)
    {
        _ = name;
        var config = AssetPackageConfig.GetDefaultPackageConfig(Settings, (HuanJing)environment, PlayMode.Host, "DefaultPackage", version);

        Assert.Equal(expected, config.ResourcePath);
    }

    [Fact]
    public void DefaultConfigCopiesModeAndNameAndUsesTheContentServerTwice()
    {
        var config = AssetPackageConfig.GetDefaultPackageConfig(Settings, HuanJing.DEBUG, PlayMode.Web, "DefaultPackage", "1.0.0");

        Assert.Equal(PlayMode.Web, config.PlayMode);
        Assert.Equal("DefaultPackage", config.PackageName);
        Assert.Equal("https://content.example.test", config.DefaultHostServer);
        // The fallback address, empty in a fresh record, takes the same value as the default one.
        Assert.Equal("https://content.example.test", config.FallbackHostServer);
    }

    [Fact]
    public void TrailingSlashOfTheServerSettingIsDropped()
    {
        var settings = new ShellSettings { ContentServerAddress = "http://127.0.0.1:5000/" };

        var config = AssetPackageConfig.GetDefaultPackageConfig(settings, HuanJing.DEBUG, PlayMode.Host, "P", "1");

        // A path can then be joined with a slash of its own without producing two in a row.
        Assert.Equal("http://127.0.0.1:5000", config.DefaultHostServer);
    }
}
