/*
 * Shows that real time counts from the engine's creation, not from the clock's zero.
 */
using Orvanta.Engine;
using Orvanta.Engine.Time;

namespace Orvanta.UI.Tests;

public class RealTimeTests
{
    [Fact]
    public void RealTimeCountsTheCurrentEnginesClockFromTheEnginesStart()
    {
        var clock = new ManualClock();
        // These 100 seconds pass before the engine exists, so only 0.25 + 0.5 = 0.75 is counted.
        clock.Advance(100);
        var runtime = new EngineRuntime(clock);
        clock.Advance(0.25);
        runtime.Tick();
        clock.Advance(0.5);
        runtime.Tick();

        Assert.Equal((0.75f, 0.5f), (RealTime.time, RealTime.deltaTime));
        Assert.Equal(0.75f, RealTime.Time(runtime));
    }
}
