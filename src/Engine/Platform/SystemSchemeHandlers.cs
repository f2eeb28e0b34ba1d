using System.Diagnostics;
using System.Text.RegularExpressions;
using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Platform;

/// <summary>
/// Asks the desktop which application takes links of a scheme: on Linux the shared MIME
/// database (<c>xdg-mime query default x-scheme-handler/SCHEME</c>), on Windows the registered
/// URL protocols. Elsewhere no scheme counts as handled, so callers take their web fallback.
/// </summary>
public sealed partial class SystemSchemeHandlers : ISchemeHandlers
{
    private readonly EngineLog _log;
    private readonly TimeSpan _timeout;

    public SystemSchemeHandlers(EngineLog log, TimeSpan? timeout = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _timeout = timeout ?? TimeSpan.FromSeconds(5);
    }

    public bool HasHandler(string scheme)
    {
        // The scheme goes into a process argument and a registry path, so only plain scheme names are asked about.
        if (string.IsNullOrEmpty(scheme) || !SchemePattern().IsMatch(scheme))
        {
            return false;
        }
        if (OperatingSystem.IsWindows())
        {
            using var key = Microsoft.Win32.Registry.ClassesRoot.OpenSubKey(scheme);
            return key?.GetValue("URL Protocol") is not null;
        }
        return OperatingSystem.IsLinux() && QueryXdgMime(scheme.ToLowerInvariant());
    }

    private bool QueryXdgMime(string scheme)
    {
        var start = new ProcessStartInfo("xdg-mime")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("query");
        start.ArgumentList.Add("default");
        start.ArgumentList.Add("x-scheme-handler/" + scheme);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(_timeout))
            {
                process.Kill();
                _log.Warning($"xdg-mime did not answer within {_timeout.TotalSeconds:0} s whether an application takes '{scheme}:' links; taking it as none.");
                return false;
            }
            return process.ExitCode == 0 && output.Result.Trim().Length > 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No xdg-mime on this system: nothing can be registered for the scheme either.
            return false;
        }
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]{0,63}$")]
    private static partial Regex SchemePattern();
}
