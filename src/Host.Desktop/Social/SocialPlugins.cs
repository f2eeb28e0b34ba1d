using Orvanta.Engine.Bridge;
using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Social;

/// <summary>The desktop's social plug-ins, registered in a host bridge under their host names and disposed together.</summary>
public sealed class SocialPlugins : IAsyncDisposable
{
    private SocialPlugins(DesktopFacebookSdkManager facebook, DesktopInstagramApi instagram)
    {
        Facebook = facebook;
        Instagram = instagram;
    }

    public DesktopFacebookSdkManager Facebook { get; }

    public DesktopInstagramApi Instagram { get; }

    public static SocialPlugins Install(HostBridge bridge, FacebookSettings facebook, InstagramSettings instagram, PluginServices services)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        var plugins = new SocialPlugins(new DesktopFacebookSdkManager(facebook, services), new DesktopInstagramApi(instagram, services));
        bridge.Register(DesktopFacebookSdkManager.ClassName, plugins.Facebook);
        bridge.Register(DesktopInstagramApi.ClassName, plugins.Instagram);
        return plugins;
    }

    /// <summary>Gives queued events a short last chance to go out, then stops the plug-ins' threads.</summary>
    public async ValueTask DisposeAsync()
    {
        using (var last = new CancellationTokenSource(TimeSpan.FromSeconds(3)))
        {
            try
            {
                await Facebook.FlushEventsAsync(last.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or UnauthorizedAccessException)
            {
                // What is not sent is still queued on the disk for the next run.
            }
        }
        Facebook.Dispose();
        Instagram.Dispose();
    }
}
