using Orvanta.Engine.Bridge;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Social;

/// <summary>Link sharing on a desktop: the share page of the service opens in the browser.</summary>
internal sealed class WebShare
{
    private readonly string? _template;
    private readonly string _setting;
    private readonly IUrlOpener _opener;
    private readonly PluginThread _thread;
    private readonly EngineLog _log;

    public WebShare(string? template, string setting, IUrlOpener opener, PluginThread thread, EngineLog log)
    {
        _template = template;
        _setting = setting;
        _opener = opener;
        _thread = thread;
        _log = log;
    }

    /// <summary>Success means the page was handed to the browser; whether the player posts is not known here.</summary>
    public void Share(string? link, HostProxy callback)
    {
        if (string.IsNullOrWhiteSpace(_template))
        {
            _thread.Error(callback, PluginErrorCodes.NotConfigured, $"Link sharing is not configured: the setting {_setting} is missing from the shell settings.");
            return;
        }
        if (SharePage.For(_template, link, out var problem) is not { } page)
        {
            _thread.Error(callback, PluginErrorCodes.BadArgument, problem!);
            return;
        }
        // The opener waits for the system's handler to say whether it took the page: on the plug-in's thread, never the game's.
        _thread.Post(() =>
        {
            try
            {
                _opener.Open(page);
            }
            catch (Exception e)
            {
                _log.Error($"The share page could not be opened: {e.Message}");
                _thread.Error(callback, PluginErrorCodes.BrowserFailed, "The browser could not be asked to open the share page: " + e.Message);
                return;
            }
            _thread.Success(callback, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["opened"] = page }));
        });
    }
}
