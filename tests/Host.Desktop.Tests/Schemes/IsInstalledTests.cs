using Orvanta.Engine.Platform;
using Orvanta.Host.Desktop.Social;
using Orvanta.Host.Desktop.Tests.Support;

namespace Orvanta.Host.Desktop.Tests.Schemes;

// How the system is asked, and how long answers are kept, is tested with the engine's scheme handlers.
public sealed class IsInstalledTests : IDisposable
{
    private readonly PluginBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData("fb", true)]
    [InlineData("instagram", false)]
    public void PlugInsAskForTheirAppsLinkScheme(string registered, bool facebookInstalled)
    {
        _bed.Schemes.Registered.Add(registered);

        Assert.Equal(facebookInstalled, _bed.Facebook(new FacebookSettings()).isInstalled(null));
        Assert.Equal(!facebookInstalled, _bed.Instagram(new InstagramSettings()).isInstalledInstagram(null));
        Assert.Equal(["fb", "instagram"], _bed.Schemes.Asked);
    }
}
