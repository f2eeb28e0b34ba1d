using Orvanta.Engine;

namespace Orvanta.SampleGame;

/// <summary>
/// Static entry points that object templates call by name through the shell's runner component.
/// They count and log in the current runtime, the one whose scene built the template.
/// </summary>
public static class Hooks
{
    public static int TemplateLoadedCount => GameSession.Of(EngineRuntime.Current).TemplateLoadedCount;

    public static int TemplateReadyCount => GameSession.Of(EngineRuntime.Current).TemplateReadyCount;

    /// <summary>Called by reflection when the star field template is built.</summary>
    public static void OnTemplateLoaded()
    {
        var runtime = EngineRuntime.Current;
        var count = ++GameSession.Of(runtime).TemplateLoadedCount;
        runtime.Log.Info($"Star field template loaded ({count}).");
    }

    /// <summary>Called through a bound action when the star field template is built.</summary>
    public static void OnTemplateReady()
    {
        var runtime = EngineRuntime.Current;
        var count = ++GameSession.Of(runtime).TemplateReadyCount;
        runtime.Log.Info($"Star field template ready ({count}).");
    }
}
