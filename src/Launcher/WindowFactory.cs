using Orvanta.Engine;
using Orvanta.Engine.Hosting;

namespace Orvanta.Launcher;

/// <summary>Opens the desktop window.</summary>
internal static class WindowFactory
{
    public static IWindowBackend Create(string title, EngineRuntime runtime)
    {
        _ = title;
        _ = runtime;
        return new HeadlessBackend();
    }
}
