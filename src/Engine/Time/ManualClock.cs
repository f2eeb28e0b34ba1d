namespace Orvanta.Engine.Time;

/// <summary>A clock that moves only when told to, so tests step time instead of sleeping.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
