using System.Runtime.InteropServices;

namespace Orvanta.Engine.Desktop.Rendering;

/// <summary>
/// Tells whether an X display answers before the window is opened, and keeps that connection
/// open until the window has its own. The native window library crashes the process when it
/// cannot reach the display instead of reporting it, and an X server with no other client
/// resets itself the moment the probe's connection closes: a window opened in that moment
/// finds no display. Holding the probe's connection across the window's set-up closes that gap.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>Opens a connection to the display; <paramref name="problem"/> says why none could be opened (null when it can be used, or cannot be probed here).</summary>
    public static DisplayProbe Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayProbe(IntPtr.Zero);
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            problem = string.IsNullOrEmpty(wayland) ? "no display is set (DISPLAY or WAYLAND_DISPLAY)" : null;
            return new DisplayProbe(IntPtr.Zero);
        }
        try
        {
            var display = XOpenDisplay(x);
            if (display == IntPtr.Zero)
            {
                problem = $"the X display '{x}' does not answer";
            }
            return new DisplayProbe(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbe(IntPtr.Zero);
        }
    }

    /// <summary>Closes the probe's connection: call once the window holds its own.</summary>
    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
