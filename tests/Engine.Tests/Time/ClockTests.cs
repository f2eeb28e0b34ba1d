/*
 * Pins down engine time: a manual clock moves only by non-negative amounts, a real clock never
 * goes back, and a frame's delta is the clock time since the frame before it.
 */
using Orvanta.Engine.Tests.Support;
using Orvanta.Engine.Time;

namespace Orvanta.Engine.Tests.Time;

public sealed class ClockTests
{
    [Fact]
    public void ManualClockMovesOnlyWhenAdvanced()
    {
        var clock = new ManualClock();

        clock.Advance(0.25);
        clock.Advance(0);

        Assert.Equal(0.25, clock.Now);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-0.1));
    }

    [Fact]
    public void FrameDeltaIsClockTimeBetweenFramesAndZeroOnTheFirst()
    {
        var engine = new TestEngine();

        // The first frame has no predecessor, so these 5 seconds count in Now (5 + 0.5 = 5.5) but
        // give a delta of 0.
        engine.Step(5);
        var first = engine.Runtime.Frame.DeltaTime;
        engine.Step(0.5);

        Assert.Equal(0f, first);
        Assert.Equal(0.5f, engine.Runtime.Frame.DeltaTime);
        Assert.Equal(5.5, engine.Runtime.Frame.Now);
        Assert.Equal(2, engine.Runtime.Frame.FrameCount);
    }

    [Fact]
    public void RealClockNeverRunsBackwards()
    {
        var clock = new RealClock();

        var earlier = clock.Now;

        Assert.True(clock.Now >= earlier);
    }
}
