using Orvanta.Engine;

namespace Orvanta.UI;

/// <summary>
/// Unscaled time for widgets that must keep animating while the game's time is slowed or
/// stopped: read from the engine's own clock (the one it was given), as of the current frame.
/// </summary>
public static class RealTime
{
    /// <summary>Seconds since the current engine started, at the start of this frame.</summary>
    public static float time => Time(EngineRuntime.Current);

    /// <summary>Seconds between the previous frame and this one.</summary>
    public static float deltaTime => DeltaTime(EngineRuntime.Current);

    /// <summary>Seconds since the given runtime started, at the start of its current frame, however the game's time is scaled.</summary>
    public static float Time(EngineRuntime runtime) => (float)(runtime.Frame.Now - runtime.Frame.StartTime);

    /// <summary>Seconds between the given runtime's previous frame and this one, however the game's time is scaled.</summary>
    public static float DeltaTime(EngineRuntime runtime) => runtime.Frame.DeltaTime;
}
