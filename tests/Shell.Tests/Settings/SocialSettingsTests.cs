using Orvanta.Shell.Settings;

namespace Orvanta.Shell.Tests.Settings;

public sealed class SocialSettingsTests
{
    [Fact]
    public void DefaultsHaveNoProblems()
    {
        var settings = new ShellSettings();

        Assert.Empty(settings.SocialSettingProblems());
        Assert.Null(settings.Facebook.ClientId);
        // The share page address needs its {url} slot even by default; Instagram has no default
        // share page, and null there is not a problem.
        Assert.Contains("{url}", settings.Facebook.SharePageAddress);
        Assert.Null(settings.Instagram.SharePageAddress);
    }

    public static TheoryData<string, Func<ShellSettings, ShellSettings>, string> BadValues => new()
    {
        { "not an address", s => s with { Facebook = s.Facebook with { AuthorizeEndpoint = "id.example/authorize" } }, "Facebook.AuthorizeEndpoint" },
        { "plain http far away", s => s with { Facebook = s.Facebook with { TokenEndpoint = "http://id.example/token" } }, "Facebook.TokenEndpoint" },
        { "other scheme", s => s with { Facebook = s.Facebook with { EventsEndpoint = "ftp://events.example/" } }, "Facebook.EventsEndpoint" },
        { "fragment", s => s with { Facebook = s.Facebook with { AuthorizeEndpoint = "https://id.example/a#x" } }, "Facebook.AuthorizeEndpoint" },
        { "blank client", s => s with { Facebook = s.Facebook with { ClientId = "  " } }, "Facebook.ClientId" },
        { "relative redirect", s => s with { Facebook = s.Facebook with { RedirectPath = "callback" } }, "Facebook.RedirectPath" },
        { "redirect with query", s => s with { Facebook = s.Facebook with { RedirectPath = "/cb?x=1" } }, "Facebook.RedirectPath" },
        { "share page without slot", s => s with { Facebook = s.Facebook with { SharePageAddress = "https://share.example/" } }, "Facebook.SharePageAddress" },
        { "share page over http", s => s with { Instagram = s.Instagram with { SharePageAddress = "http://share.example/?u={url}" } }, "Instagram.SharePageAddress" },
        { "scheme with a space", s => s with { Facebook = s.Facebook with { AppLinkScheme = "fb app" } }, "Facebook.AppLinkScheme" },
        { "scheme as a command", s => s with { Instagram = s.Instagram with { AppLinkScheme = "x;rm" } }, "Instagram.AppLinkScheme" },
        { "scheme with a line break after it", s => s with { Facebook = s.Facebook with { AppLinkScheme = "fb\n" } }, "Facebook.AppLinkScheme" },
        { "timeout zero", s => s with { Facebook = s.Facebook with { SignInTimeoutMinutes = 0 } }, "Facebook.SignInTimeoutMinutes" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValueIsReportedNamingItsSetting(string name, Func<ShellSettings, ShellSettings> spoil, string setting)
    {
        _ = name;
        var settings = spoil(new ShellSettings());

        var problem = Assert.Single(settings.SocialSettingProblems());
        Assert.StartsWith(setting, problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(61)]
    public void ASignInTimeoutOutOfRangeSaysWhatIsAllowed(double minutes)
    {
        var settings = new ShellSettings { Facebook = new() { SignInTimeoutMinutes = minutes } };

        var problem = Assert.Single(settings.SocialSettingProblems());
        Assert.EndsWith("give more than 0 and at most 60 minutes.", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8123/token")]
    [InlineData("http://localhost/token")]
    [InlineData("http://[::1]:9000/token")]
    [InlineData("https://id.example/token?tenant=1")]
    public void TokenEndpointOverHttpsOrToThisMachineIsFine(string address)
    {
        var settings = new ShellSettings { Facebook = new() { TokenEndpoint = address } };

        Assert.Empty(settings.SocialSettingProblems());
    }

    [Fact]
    public void SectionsAreReadFromTheSettingsFile()
    {
        // GetTempFileName creates the file on disk, so it has to be deleted even when an assertion
        // fails.
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """
                {
                  "ReleaseGateAddress": "https://gate.example",
                  "Facebook": {
                    "AuthorizeEndpoint": "https://id.example/authorize",
                    "TokenEndpoint": "https://id.example/token",
                    "ClientId": "1234",
                    "EventsEndpoint": "https://events.example/v1/batch"
                  },
                  "Instagram": { "SharePageAddress": "https://share.example/?u={url}" }
                }
                """);

            var settings = ShellSettings.Load(file);

            Assert.Equal("1234", settings.Facebook.ClientId);
            Assert.Equal("https://events.example/v1/batch", settings.Facebook.EventsEndpoint);
            // The JSON leaves RedirectPath out, so a section given in part keeps the defaults for
            // the rest.
            Assert.Equal("/oauth/callback", settings.Facebook.RedirectPath);
            Assert.Equal("https://share.example/?u={url}", settings.Instagram.SharePageAddress);
            Assert.Empty(settings.SocialSettingProblems());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void SectionGivenAsNullFallsBackToTheDefaults()
    {
        var file = Path.GetTempFileName();
        try
        {
            // An explicit null differs from a missing section: unless Load replaces it, the
            // section itself would be null and reading AppLinkScheme would throw.
            File.WriteAllText(file, """{ "Facebook": null, "Instagram": null }""");

            var settings = ShellSettings.Load(file);

            Assert.Equal("fb", settings.Facebook.AppLinkScheme);
            Assert.Empty(settings.SocialSettingProblems());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
