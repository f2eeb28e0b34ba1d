/*
 * Starts one process per HasHandler call and blocks until it exits or the timeout passes. Only a
 * zero exit code with non-blank output counts as a handler. An invalid scheme starts no process
 * and logs nothing, while a program that cannot be started or does not answer in time gives false
 * and a warning.
 */
using System.ComponentModel;
using System.Diagnostics;
using Orvanta.Engine.Logging;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// Asks the freedesktop MIME database for the default handler of "x-scheme-handler/SCHEME"
/// (xdg-mime). The scheme is checked first and passed as one argument, never through a shell.
/// </summary>
public sealed class XdgSchemeHandlerLookup : ISchemeHandlerLookup
{
    private readonly string _program;
    private readonly TimeSpan _timeout;
    private readonly EngineLog _log;

    public XdgSchemeHandlerLookup(EngineLog log, string program = "xdg-mime", TimeSpan? timeout = null)
    {
        _log = log;
        _program = program;
        _timeout = timeout ?? TimeSpan.FromSeconds(3);
    }

    public bool HasHandler(string scheme)
    {
        if (!LinkScheme.IsValid(scheme))
        {
            return false;
        }
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("query");
        start.ArgumentList.Add("default");
        start.ArgumentList.Add("x-scheme-handler/" + scheme.ToLowerInvariant());
        try
        {
            using var process = Process.Start(start)!;
            // Reading starts before the wait, since a child that fills an undrained pipe would
            // block and look like a timeout.
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(_timeout))
            {
                // Disposing a Process does not end it, so the program and its children are killed
                // here.
                process.Kill(entireProcessTree: true);
                _log.Warning($"'{_program}' did not answer within {_timeout.TotalSeconds:0.#} s whether '{scheme}:' links have a handler; taken as none.");
                return false;
            }
            // A zero exit code alone is not enough: blank output names no handler, so it gives
            // false without a warning.
            return process.ExitCode == 0 && output.Result.Trim().Length > 0;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Cannot ask '{_program}' whether '{scheme}:' links have a handler ({e.Message}); taken as none. Install xdg-utils to have it asked.");
            return false;
        }
    }
}
