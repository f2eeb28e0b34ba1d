using Orvanta.Host.Desktop.Social;
using Orvanta.Host.Desktop.Tests.Support;

namespace Orvanta.Host.Desktop.Tests.Schemes;

public sealed class IsInstalledTests : IDisposable
{
    private readonly PluginBed _bed = new();
    private readonly string _tools = Path.Combine(Path.GetTempPath(), "orvanta-xdg-" + Guid.NewGuid().ToString("N"));

    public IsInstalledTests()
    {
        Directory.CreateDirectory(_tools);
    }

    public void Dispose()
    {
        _bed.Dispose();
        Directory.Delete(_tools, recursive: true);
    }

    [Theory]
    [InlineData("fb", true)]
    [InlineData("instagram", false)]
    public void PlugInsAskForTheirAppsLinkScheme(string registered, bool facebookInstalled)
    {
        _bed.Schemes.Registered.Add(registered);

        Assert.Equal(facebookInstalled, _bed.Facebook(new FacebookPluginOptions()).isInstalled(null));
        Assert.Equal(!facebookInstalled, _bed.Instagram(new InstagramPluginOptions()).isInstalledInstagram(null));
        Assert.Equal(["fb", "instagram"], _bed.Schemes.Asked);
    }

    [Fact]
    public void AnswersAreKeptForAWhileThenAskedAgain()
    {
        var cached = new CachingSchemeHandlerLookup(_bed.Schemes, _bed.Clock, TimeSpan.FromSeconds(30));
        _bed.Schemes.Registered.Add("fb");

        Assert.True(cached.HasHandler("fb"));
        _bed.Schemes.Registered.Clear();
        _bed.Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.True(cached.HasHandler("fb"));
        Assert.False(cached.HasHandler("instagram"));
        _bed.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(cached.HasHandler("fb"));

        Assert.Equal(["fb", "instagram", "fb"], _bed.Schemes.Asked);
    }

    [Theory]
    [InlineData("printf 'org.example.Social.desktop\\n'", true)]
    [InlineData("printf ''", false)]
    [InlineData("exit 4", false)]
    public void XdgLookupReadsTheDefaultHandler(string answer, bool expected)
    {
        var tool = Script(answer);

        Assert.Equal(expected, new XdgSchemeHandlerLookup(_bed.Log, tool).HasHandler("fb"));
        Assert.Equal("query default x-scheme-handler/fb", File.ReadAllText(tool + ".args").Trim());
    }

    [Theory]
    [InlineData("fb; touch pwned")]
    [InlineData("../fb")]
    [InlineData("")]
    [InlineData("9fb")]
    public void SchemeOfTheWrongFormIsNeverHandedToTheTool(string scheme)
    {
        var tool = Script("printf 'x.desktop\\n'");

        Assert.False(new XdgSchemeHandlerLookup(_bed.Log, tool).HasHandler(scheme));
        Assert.False(File.Exists(tool + ".args"));
    }

    [Fact]
    public void MissingToolMeansNoHandlerAndSaysWhatToInstall()
    {
        Assert.False(new XdgSchemeHandlerLookup(_bed.Log, Path.Combine(_tools, "no-such-tool")).HasHandler("fb"));
        Assert.Contains(_bed.Memory.Entries, e => e.Message.Contains("xdg-utils", StringComparison.Ordinal));
    }

    [Fact]
    public void ToolThatHangsIsStoppedAndTakenAsNoHandler()
    {
        var tool = Script("exec sleep 30");

        Assert.False(new XdgSchemeHandlerLookup(_bed.Log, tool, TimeSpan.FromMilliseconds(200)).HasHandler("fb"));
    }

    private string Script(string answer)
    {
        var path = Path.Combine(_tools, "xdg-mime-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(path, $"#!/bin/sh\necho \"$@\" > \"$0.args\"\n{answer}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }
}
