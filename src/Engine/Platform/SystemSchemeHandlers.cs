using System.ComponentModel;
using System.Diagnostics;
using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Platform;

/// <summary>
/// Asks the desktop which application takes links of a scheme: on Linux the shared MIME
/// database (<c>xdg-mime query default x-scheme-handler/SCHEME</c>), on Windows the registered
/// URL protocols, on macOS the launch services preferences (best effort). Elsewhere no scheme
/// counts as handled, so callers take their web fallback. Each answer costs a process or a
/// registry read: wrap it in <see cref="CachingSchemeHandlers"/> where it is asked often.
/// </summary>
public sealed partial class SystemSchemeHandlers : ISchemeHandlers
{
    private readonly EngineLog _log;
    private readonly TimeSpan _timeout;
    private readonly string _xdgMime;
    private readonly string _launchServicesPreferences;
    private int _missingToolReported;

    /// <param name="xdgMime">The xdg-mime program to ask on Linux; found on the PATH by default.</param>
    /// <param name="launchServicesPreferences">The macOS launch services preferences file; the user's by default.</param>
    public SystemSchemeHandlers(EngineLog log, TimeSpan? timeout = null, string xdgMime = "xdg-mime", string? launchServicesPreferences = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _timeout = timeout ?? TimeSpan.FromSeconds(5);
        _xdgMime = xdgMime ?? throw new ArgumentNullException(nameof(xdgMime));
        _launchServicesPreferences = launchServicesPreferences ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            "Library/Preferences/com.apple.LaunchServices/com.apple.launchservices.secure.plist");
    }

    public bool HasHandler(string scheme)
    {
        // The scheme goes into a process argument and a registry path, so only plain scheme names are asked about.
        if (!LinkScheme.IsValid(scheme))
        {
            return false;
        }
        if (OperatingSystem.IsWindows())
        {
            return HasWindowsHandler(scheme);
        }
        if (OperatingSystem.IsMacOS())
        {
            return HasMacHandler(scheme);
        }
        return OperatingSystem.IsLinux() && QueryXdgMime(scheme.ToLowerInvariant());
    }

    private bool QueryXdgMime(string scheme)
    {
        try
        {
            switch (Run(_xdgMime, ["query", "default", "x-scheme-handler/" + scheme], out var output))
            {
                case ToolEnd.TimedOut:
                    _log.Warning($"'{_xdgMime}' did not answer within {_timeout.TotalSeconds:0.#} s whether an application takes '{scheme}:' links; taking it as none.");
                    return false;
                case ToolEnd.Answered:
                    return output.Trim().Length > 0;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            // No xdg-mime on this system: nothing can be registered for the scheme either. Said once, not at every question.
            if (Interlocked.Exchange(ref _missingToolReported, 1) == 0)
            {
                _log.Warning($"Cannot ask '{_xdgMime}' whether '{scheme}:' links have an application ({e.Message}); taking every scheme as none. Install xdg-utils to have it asked.");
            }
            return false;
        }
    }

    /// <summary>
    /// Runs a system tool with the arguments as a list, never through a shell, and waits at most the
    /// time-out for it (a tool that hangs is stopped). A tool that cannot be started throws as
    /// <see cref="Process.Start()"/> does.
    /// </summary>
    private ToolEnd Run(string program, IEnumerable<string> arguments, out string output)
    {
        output = "";
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start);
        if (process is null)
        {
            return ToolEnd.Failed;
        }
        var read = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(_timeout))
        {
            process.Kill(entireProcessTree: true);
            return ToolEnd.TimedOut;
        }
        if (process.ExitCode != 0)
        {
            return ToolEnd.Failed;
        }
        output = read.Result;
        return ToolEnd.Answered;
    }

    private enum ToolEnd
    {
        Answered,
        Failed,
        TimedOut,
    }
}
