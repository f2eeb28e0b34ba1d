namespace Orvanta.Engine.Hosting;

/// <summary>Sleeps out the rest of a frame like <see cref="SleepingFrameWaiter"/>, but ends the sleep when the runtime's <see cref="FrameWake"/> is set.</summary>
public sealed class WakeableFrameWaiter : IFrameWaiter
{
    private readonly FrameWake _wake;

    public WakeableFrameWaiter(FrameWake wake)
    {
        _wake = wake ?? throw new ArgumentNullException(nameof(wake));
    }

    public void Wait(double seconds)
    {
        if (seconds > 0)
        {
            _wake.Wait(TimeSpan.FromSeconds(seconds));
        }
    }
}
