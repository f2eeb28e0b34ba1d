using Orvanta.Engine.Time;

namespace Orvanta.Engine.Hosting;

/// <summary>Waits by moving a manual clock on: a frame loop on it runs its frames at full speed with the times of a real run.</summary>
public sealed class ManualClockFrameWaiter : IFrameWaiter
{
    private readonly ManualClock _clock;

    public ManualClockFrameWaiter(ManualClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public void Wait(double seconds)
    {
        if (seconds > 0)
        {
            _clock.Advance(seconds);
        }
    }
}
