using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Orvanta.Tests.Shared;

/// <summary>
/// An X display for window tests: the one named by DISPLAY when it answers, otherwise a
/// private Xvfb on a free display, stopped on dispose. Without Xvfb it throws rather than
/// letting window tests pass without a window.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly Process? _server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing) && IsUsable(existing))
        {
            Display = existing;
            return;
        }
        var program = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Window tests need Xvfb, which is not installed. Install the Debian package xvfb (apt-get install xvfb), or set DISPLAY to a running X server.");
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Xvfb picks a free display itself and writes its number to the given descriptor (here stdout) once it accepts clients.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        var errors = _server.StandardError.ReadToEndAsync();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Stop();
            var detail = errors.Wait(TimeSpan.FromSeconds(2)) ? errors.Result.Trim() : "";
            throw new InvalidOperationException($"Xvfb did not report a display within {StartTimeout.TotalSeconds:0} s. {detail}");
        }
        Display = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The display name, such as ":99".</summary>
    public string Display { get; }

    /// <summary>Whether this object started the server (and will stop it).</summary>
    public bool OwnsServer => _server is not null;

    /// <summary>
    /// Points this process's native code at the display: a window opened in-process reads
    /// DISPLAY from the C environment, which .NET's own copy does not reach.
    /// </summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (!OperatingSystem.IsWindows() && setenv("DISPLAY", Display, 1) != 0)
        {
            throw new InvalidOperationException("Could not set DISPLAY for native code.");
        }
    }

    public void Dispose() => Stop();

    private void Stop()
    {
        if (_server is null)
        {
            return;
        }
        try
        {
            if (!_server.HasExited)
            {
                // A terminated server removes its lock file and socket; a killed one leaves them, and
                // servers that start later race each other to take the stale display over.
                if (OperatingSystem.IsWindows() || kill(_server.Id, SignalTerminate) != 0 || !_server.WaitForExit(5000))
                {
                    _server.Kill();
                    _server.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }

    /// <summary>A local display is usable when its socket exists; a remote one is taken on trust.</summary>
    private static bool IsUsable(string display)
    {
        if (!display.StartsWith(':'))
        {
            return true;
        }
        var number = display[1..].Split('.')[0];
        return File.Exists(Path.Combine("/tmp/.X11-unix", "X" + number));
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private const int SignalTerminate = 15;

#pragma warning disable IDE1006
    // libc reads UTF-8, as marshalled here; the rule's UTF-16 would give it garbage.
#pragma warning disable CA2101
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
#pragma warning restore CA2101

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
#pragma warning restore IDE1006
}
