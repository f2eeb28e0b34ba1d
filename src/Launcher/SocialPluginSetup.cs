using Orvanta.Engine;
using Orvanta.Engine.Device;
using Orvanta.Engine.Platform;
using Orvanta.Host.Desktop.Social;
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher;

/// <summary>Builds the desktop's social plug-ins from the shell settings and registers them with the host.</summary>
internal sealed class SocialPluginSetup : IAsyncDisposable
{
    private readonly SocketsHttpHandler _http;
    private readonly SocialPlugins _plugins;

    private SocialPluginSetup(SocketsHttpHandler http, SocialPlugins plugins)
    {
        _http = http;
        _plugins = plugins;
    }

    public static SocialPluginSetup Install(EngineRuntime runtime, ShellSettings settings, ISchemeHandlers schemeHandlers)
    {
        // Redirects are not followed: a token request that is sent on elsewhere would carry the code and verifier with it.
        var http = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false };
        var services = new PluginServices
        {
            Log = runtime.Log,
            Clock = TimeProvider.System,
            Http = http,
            Opener = new RuntimeUrlOpener(runtime),
            Schemes = schemeHandlers,
            NetworkReachable = () => runtime.Device.Reachability != NetworkReachability.None,
            DataFolder = runtime.DataDirectory,
        };
        var plugins = SocialPlugins.Install(runtime.Bridge, settings.Facebook, settings.Instagram, services);
        return new SocialPluginSetup(http, plugins);
    }

    public async ValueTask DisposeAsync()
    {
        await _plugins.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
    }
}
