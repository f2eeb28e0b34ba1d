using Orvanta.Engine;

namespace Orvanta.SampleGame;

/// <summary>Static entry points that object templates call by name through the shell's runner component.</summary>
public static class Hooks
{
    public static int TemplateLoadedCount { get; private set; }

    public static int TemplateReadyCount { get; private set; }

    /// <summary>Called by reflection when the star field template is built.</summary>
    public static void OnTemplateLoaded()
    {
        TemplateLoadedCount++;
        Log($"Star field template loaded ({TemplateLoadedCount}).");
    }

    /// <summary>Called through a bound action when the star field template is built.</summary>
    public static void OnTemplateReady()
    {
        TemplateReadyCount++;
        Log($"Star field template ready ({TemplateReadyCount}).");
    }

    private static void Log(string message)
    {
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.Log.Info(message);
        }
    }
}
