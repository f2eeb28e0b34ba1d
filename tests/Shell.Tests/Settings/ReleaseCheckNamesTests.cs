using System.Text.RegularExpressions;
using Orvanta.Shell.Settings;
using Orvanta.Tests.Shared;

namespace Orvanta.Shell.Tests.Settings;

/// <summary>
/// The publish's check of the release settings (tools/CheckReleaseSettings.cs) runs inside MSBuild
/// before the shell is compiled and so keeps its own list of setting names; a setting the shell
/// gains must be known there too, or a release that sets it cannot be published.
/// </summary>
public sealed class ReleaseCheckNamesTests
{
    [Fact]
    public void ThePublishCheckKnowsEverySettingTheShellReads()
    {
        var source = RepositoryFiles.Read("tools/CheckReleaseSettings.cs");
        var list = Regex.Match(source, @"KnownSettings\s*=\s*\{(?<names>[^}]*)\}");
        Assert.True(list.Success, "tools/CheckReleaseSettings.cs has no KnownSettings list.");
        var publishNames = Regex.Matches(list.Groups["names"].Value, "\"(?<name>[^\"]+)\"").Select(m => m.Groups["name"].Value).Order();

        // The key file stays out of release settings: the publish refuses it on purpose.
        var shellNames = ShellSettings.KnownNames.Where(n => n != nameof(ShellSettings.ContentSigningKeyFile)).Order();

        Assert.Equal(shellNames, publishNames);
    }
}
