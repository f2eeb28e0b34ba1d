using Orvanta.Shell.Settings;
using Orvanta.Tests.Shared;

namespace Orvanta.Shell.Tests.Settings;

/// <summary>The setting that makes a current freshness statement required reaches the package system; it is off unless a settings file turns it on.</summary>
public sealed class FreshnessSettingTests
{
    [Theory]
    [InlineData("{ }", false)]
    [InlineData("""{ "RequireFreshness": true }""", true)]
    [InlineData("""{ "requireFreshness": false }""", false)]
    public void RequireFreshnessFromTheSettingsFileReachesThePackageSystem(string text, bool required)
    {
        using var folder = new TempFolder();
        var settings = ShellSettings.Load(folder.Write("settings.json", text));

        Assert.Equal(required, PackageSystemSetup.Options(settings, folder.Path).RequireFreshness);
    }
}
