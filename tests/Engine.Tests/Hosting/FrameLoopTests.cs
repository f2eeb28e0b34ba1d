/*
 * Runs the frame loop from start to end on a manual clock with a counting window backend, and
 * checks when it stops, how many frames it runs and what it draws. Each test hangs a routine or an
 * update callback on a Probe, builds a FrameLoop and calls Run, which returns once something has
 * ended the loop. That is the backend's close request, a call to Quit or the ExitAfterSeconds
 * limit, depending on the test. The waiter gets the engine's own clock, so waiting moves the same
 * time that the frames and routines read.
 */
using System.Collections;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.Hosting;

public sealed class FrameLoopTests
{
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void MinimisedWindowStopsDrawingUnlessRunningInBackgroundWhileFramesGoOn(bool minimized, bool runInBackground, bool draws)
    {
        var engine = new TestEngine();
        engine.Runtime.RunInBackground = runInBackground;
        engine.Runtime.TargetFrameRate = 1000;
        // The second poll raises the close request, yet the frame it belongs to still runs to its
        // end, which gives the two frames expected below.
        var backend = new CountingBackend(closeAfterPolls: 2) { IsMinimized = minimized };
        var resumed = 0;
        // Two resumes in two frames are possible only if the routine already stands at its first
        // yield when the first frame reaches it.
        engine.Runtime.Scene.CreateObject("Worker").AddComponent<Probe>().StartRoutine(Work());
        var loop = new FrameLoop(engine.Runtime, backend, new ManualClockFrameWaiter(engine.Clock));

        loop.Run();

        Assert.Equal(2, engine.Runtime.Frame.FrameCount);
        Assert.Equal(2, resumed);
        // Nothing changes after the first frame, so only that one is drawn.
        Assert.Equal(draws ? 1 : 0, backend.Renders);
        Assert.Equal(backend.Renders, loop.FramesDrawn);

        IEnumerator Work()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }
    }

    /// <summary>
    /// The backend never asks to close within this test, so Quit is what ends the loop. It is
    /// called during the first update, and that frame is still counted and the screenshot still
    /// saved, once.
    /// </summary>
    [Fact]
    public void QuitEndsTheLoopAndTheScreenshotIsTaken()
    {
        var engine = new TestEngine();
        engine.Runtime.TargetFrameRate = 1000;
        var backend = new CountingBackend(closeAfterPolls: int.MaxValue) { CanScreenshot = true };
        var probe = engine.Runtime.Scene.CreateObject("Quitter").AddComponent<Probe>();
        probe.WhenUpdated = _ => engine.Runtime.Quit();
        var loop = new FrameLoop(engine.Runtime, backend, new ManualClockFrameWaiter(engine.Clock)) { ScreenshotPath = "shot.png" };

        loop.Run();

        Assert.Equal(1, engine.Runtime.Frame.FrameCount);
        Assert.Equal(["shot.png"], backend.Screenshots);
    }

    /// <summary>
    /// The frame at clock zero counts too. At four frames a second, frames fall at 0, 0.25, 0.5,
    /// 0.75 and 1.0, so a limit of 1.0 gives 5. At the default pace 29 steps of 1/60 reach only
    /// 0.483, the 30th reaches 0.5 and passes 0.49, which makes 31.
    /// </summary>
    [Theory]
    [InlineData("at four frames a second", false, 4, 1.0, 5)]
    [InlineData("minimised, at the background pace", true, 60, 0.95, 11)]
    [InlineData("at the default pace", false, -1, 0.49, 31)]
    public void TheTimeLimitEndsTheLoopAfterTheFramesOfThatMuchFrameClock(string pace, bool minimized, int frameRate, double limit, long frames)
    {
        // On a manual clock a sleeping loop would never reach its limit: the waiter steps the clock instead.
        _ = pace;
        var engine = new TestEngine();
        engine.Runtime.TargetFrameRate = frameRate;
        var backend = new CountingBackend(closeAfterPolls: int.MaxValue) { IsMinimized = minimized };
        double? resumedAt = null;
        engine.Runtime.Scene.CreateObject("Waiter").AddComponent<Probe>().StartRoutine(WaitAQuarterSecond());
        var loop = new FrameLoop(engine.Runtime, backend, new ManualClockFrameWaiter(engine.Clock)) { ExitAfterSeconds = limit };

        loop.Run();

        Assert.Equal(frames, loop.FramesRun);
        // The limit is looked at between frames, so the clock may overshoot it by part of a frame
        // but must not stop short of it.
        Assert.InRange(engine.Clock.Now, limit, limit + 0.11);
        // The quarter second is met up to the rounding of a sum of frame times (a microsecond).
        Assert.InRange(resumedAt ?? -1, 0.25 - 1e-6, 0.36);

        IEnumerator WaitAQuarterSecond()
        {
            yield return new WaitSeconds(0.25);
            resumedAt = engine.Runtime.Frame.Now;
        }
    }

    /// <summary>
    /// Frames at this rate fall every 1/60 s. A wait of 0.1 ends on the sixth step; one of 0.049
    /// ends 1 ms short of the third, and the routine is expected on the frame at 0.05.
    /// </summary>
    [Theory]
    [InlineData("a tenth of a second", 0.1, 0.1)]
    [InlineData("ending a millisecond before a frame would start", 1.0 / 60 * 3 - 0.001, 1.0 / 60 * 3)]
    public void ARoutineWaitThatEndsInsideAFrameStartsTheNextFrameThenNotAtTheFrameEnd(string wait, double seconds, double resumesAt)
    {
        _ = wait;
        var engine = new TestEngine();
        engine.Runtime.TargetFrameRate = 60;
        var backend = new CountingBackend(closeAfterPolls: int.MaxValue);
        double? resumedAt = null;
        engine.Runtime.Scene.CreateObject("Waiter").AddComponent<Probe>().StartRoutine(Wait());
        var loop = new FrameLoop(engine.Runtime, backend, new ManualClockFrameWaiter(engine.Clock)) { ExitAfterSeconds = 0.3 };

        loop.Run();

        Assert.Equal(resumesAt, resumedAt!.Value, 9);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(seconds);
            resumedAt = engine.Runtime.Frame.Now;
        }
    }

    /// <summary>
    /// Stands in for a window: it shows nothing, counts the calls the loop makes and asks to close
    /// after a set number of polls.
    /// </summary>
    private sealed class CountingBackend : IWindowBackend
    {
        private readonly int _closeAfterPolls;
        private int _polls;

        public CountingBackend(int closeAfterPolls)
        {
            _closeAfterPolls = closeAfterPolls;
        }

        /// <summary>
        /// Derived from the poll count, so it stays true once reached. With 2 it turns true during
        /// the second poll; with 0 it would be true before the first.
        /// </summary>
        public bool CloseRequested => _polls >= _closeAfterPolls;

        public bool IsMinimized { get; init; }

        public bool CanScreenshot { get; init; }

        /// <summary>
        /// The window itself never gives a reason to redraw, so the draw counts depend on the
        /// engine's state alone.
        /// </summary>
        public bool WindowChanged => false;

        public int Renders { get; private set; }

        public List<string> Screenshots { get; } = new();

        public void PollInput(EngineRuntime runtime) => _polls++;

        public void Render(EngineRuntime runtime) => Renders++;

        public void SaveScreenshot(string path) => Screenshots.Add(path);

        public void Dispose()
        {
        }
    }
}
