namespace Orvanta.Engine.Hosting;

/// <summary>Waits by sleeping the thread: for a loop on the real clock.</summary>
public sealed class SleepingFrameWaiter : IFrameWaiter
{
    public static SleepingFrameWaiter Instance { get; } = new();

    public void Wait(double seconds)
    {
        if (seconds > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }
}
