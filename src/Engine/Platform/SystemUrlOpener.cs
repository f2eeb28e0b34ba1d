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
/// A handler that cannot be started (no xdg-utils on Linux) or that says it failed (a non-zero
/// exit, as xdg-open gives when no browser is set up) throws a <see cref="UrlOpenException"/> too,
/// so nobody is told a page was opened when it was not. The handler is waited for a short while
/// only: one still running then (a browser started in the foreground) counts as opened.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "market", "itms-apps"];

    /// <summary>How long the handler's exit status is waited for; xdg-open, open and rundll32 end in well under it.</summary>
    public static readonly TimeSpan DefaultExitWait = TimeSpan.FromSeconds(3);

    private readonly EngineLog _log;
    private readonly ISchemeHandlers? _storeHandlers;
    private readonly string? _handlerProgram;
    private readonly TimeSpan _exitWait;

    public SystemUrlOpener(EngineLog log, ISchemeHandlers? storeHandlers = null, string? handlerProgram = null, TimeSpan? exitWait = null)
    {
        _log = log;
        _storeHandlers = storeHandlers;
        _handlerProgram = string.IsNullOrWhiteSpace(handlerProgram) ? null : handlerProgram;
        _exitWait = exitWait ?? DefaultExitWait;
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
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new UrlOpenException(uri.AbsoluteUri, $"The system's handler '{start.FileName}' could not be started to open {Shown(uri)} ({e.Message}).{Remedy(start.FileName)}");
        }
        using (process)
        {
            if (process is null || !process.WaitForExit(_exitWait))
            {
                return;
            }
            if (process.ExitCode != 0 && !OperatingSystem.IsWindows())
            {
                throw new UrlOpenException(uri.AbsoluteUri, $"The system's handler '{start.FileName}' could not open {Shown(uri)} (exit code {process.ExitCode}).{Remedy(start.FileName)}");
            }
        }
    }

    /// <summary>The address without its query, which may carry a sign-in's state or a shared link, for messages that reach logs.</summary>
    private static string Shown(Uri uri) => "'" + uri.GetLeftPart(UriPartial.Path) + (uri.Query.Length > 0 ? "?…'" : "'");

    /// <summary>What a player can do about it; on Linux the opener comes from xdg-utils and needs a browser set up.</summary>
    private string Remedy(string program) => _handlerProgram is null && program == "xdg-open"
        ? " Opening pages needs xdg-utils and a default browser (Debian and Ubuntu: apt-get install xdg-utils; then xdg-settings set default-web-browser BROWSER.desktop)."
        : "";
}
