using System.Diagnostics;
using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Platform;

/// <summary>
/// Hands web addresses to the desktop's handler. Only absolute http, https and market
/// addresses go out, and they are passed as one argument, never through a shell. Given the
/// system's scheme handlers, a store link that no application takes is refused with a
/// <see cref="UrlOpenException"/>, so the caller can fall back to the store's web page.
/// A handler program given at construction takes the addresses instead of the desktop's own
/// (a script that records them, in tests), under the same rules.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "market", "itms-apps"];
    private readonly EngineLog _log;
    private readonly ISchemeHandlers? _storeHandlers;
    private readonly string? _handlerProgram;

    public SystemUrlOpener(EngineLog log, ISchemeHandlers? storeHandlers = null, string? handlerProgram = null)
    {
        _log = log;
        _storeHandlers = storeHandlers;
        _handlerProgram = string.IsNullOrWhiteSpace(handlerProgram) ? null : handlerProgram;
    }

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            _log.Warning($"Not opening '{url}': only absolute web and store addresses are opened.");
            return;
        }
        if (_storeHandlers is not null && uri.Scheme is not ("http" or "https") && !_storeHandlers.HasHandler(uri.Scheme))
        {
            throw new UrlOpenException(uri.AbsoluteUri, $"No application on this computer takes '{uri.Scheme}:' links, so '{uri.AbsoluteUri}' cannot be opened.");
        }
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (_handlerProgram is not null)
        {
            start.FileName = _handlerProgram;
        }
        else if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else
        {
            start.FileName = "xdg-open";
        }
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open '{uri.AbsoluteUri}' with the system's handler: {e.Message}");
        }
    }
}
