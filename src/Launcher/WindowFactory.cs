/*
 * Wraps the making of a desktop backend in one call that hands back only the interface; nothing
 * here disposes it, so that falls to the caller.
 */
using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Text;
using Orvanta.Engine.Hosting;

namespace Orvanta.Launcher;

/// <summary>Opens the desktop window and says which fonts it found.</summary>
internal static class WindowFactory
{
    public static IWindowBackend Create(string title, Orvanta.Engine.Graphics.Texture? icon, EngineRuntime runtime, FontDiscovery? fonts)
    {
        var backend = new DesktopBackend(runtime, new DesktopWindowOptions { Title = title, Icon = icon, Fonts = fonts });
        // The report comes from the constructed backend, so a constructor that throws leaves no
        // font line in the log.
        runtime.Log.Info(backend.FontReport.ToString());
        return backend;
    }
}
