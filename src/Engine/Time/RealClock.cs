using System.Diagnostics;

namespace Orvanta.Engine.Time;

/// <summary>Monotonic wall time, for the desktop.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
