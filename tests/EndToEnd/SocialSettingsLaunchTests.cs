/*
 * Starts the launcher with a settings file whose Facebook entries have the wrong form, and expects
 * exit code 2 with both settings named on standard error.
 */
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

public sealed class SocialSettingsLaunchTests
{
    [Fact]
    public async Task PlugInSettingOfTheWrongFormStopsTheStartNamingIt()
    {
        using var data = new TempFolder();
        var settings = Path.Combine(data.Path, "settings.json");
        File.WriteAllText(settings, """
            { "Facebook": { "TokenEndpoint": "http://id.example/token", "AppLinkScheme": "fb app" } }
            """);

        var run = await LauncherProcess.RunAsync(["--headless", "--exit-after", "0.5", "--settings", settings, "--data-dir", data.Path]);

        // One run must report both settings, so a check that stops at the first bad one fails
        // here.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Facebook.TokenEndpoint", run.StandardError);
        Assert.Contains("must use https", run.StandardError);
        Assert.Contains("Facebook.AppLinkScheme", run.StandardError);
    }
}
