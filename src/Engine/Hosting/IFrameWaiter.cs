namespace Orvanta.Engine.Hosting;

/// <summary>
/// How the frame loop waits out the rest of a frame. The desktop sleeps
/// (<see cref="SleepingFrameWaiter"/>); a test moves its manual clock on instead
/// (<see cref="ManualClockFrameWaiter"/>), so a loop runs its frames without sleeping.
/// </summary>
public interface IFrameWaiter
{
    /// <summary>Lets <paramref name="seconds"/> pass on the runtime's frame clock.</summary>
    void Wait(double seconds);
}
