using Orvanta.Engine;

namespace Orvanta.Launcher;

/// <summary>Ends the run once the game has drawn its first frame, for timing the start.</summary>
internal static class ExitOnGameFrame
{
    public static void Install(EngineRuntime runtime)
    {
        // The frame in which the game's object appears is drawn after this check; the next one quits.
        var seen = false;
        runtime.AddLateUpdate(() =>
        {
            if (seen)
            {
                runtime.Quit();
            }
            seen = runtime.Scene.FindObject("GameInitialize") is not null;
        });
    }
}
