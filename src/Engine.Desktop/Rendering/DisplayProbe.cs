using System.Runtime.InteropServices;

namespace Orvanta.Engine.Desktop.Rendering;

/// <summary>
/// Tells whether an X display answers before the window is opened: the native window library
/// crashes the process when it cannot reach the display, instead of reporting it.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when the display can be used (or cannot be probed here), else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(wayland) ? "no display is set (DISPLAY or WAYLAND_DISPLAY)" : null;
        }
        try
        {
            var display = XOpenDisplay(x);
            if (display == IntPtr.Zero)
            {
                return $"the X display '{x}' does not answer";
            }
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
