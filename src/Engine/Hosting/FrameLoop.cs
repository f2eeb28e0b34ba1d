namespace Orvanta.Engine.Hosting;

/// <summary>
/// Runs frames at the runtime's target rate until the window closes, the game quits or the
/// time limit passes. Every frame polls input and runs routines, operations and tweens, but
/// the window is drawn only when the picture or the window changed (<see cref="FrameChangeTracker"/>)
/// or the player did something (<see cref="Input.InputState.HadActivity"/>);
/// otherwise the loop sleeps out the rest of the frame. With running in the background off, a
/// minimised window stops drawing and the loop slows down; downloads still go on. The pace and
/// the time limit are read from the runtime's frame clock and the rest of a frame is waited out
/// through the waiter, so a loop on a manual clock runs its frames without sleeping.
/// </summary>
public sealed class FrameLoop
{
    private const double BackgroundFrameSeconds = 0.1;
    private readonly EngineRuntime _runtime;
    private readonly IWindowBackend _backend;
    private readonly IFrameWaiter _waiter;
    private readonly FrameChangeTracker _changes = new();

    /// <param name="runtime">The runtime whose frames run; its clock paces them.</param>
    /// <param name="backend">The window the frames read input from and draw into.</param>
    /// <param name="waiter">How the rest of a frame is waited out; sleeping by default. A runtime on a manual clock needs a <see cref="ManualClockFrameWaiter"/> on that clock.</param>
    public FrameLoop(EngineRuntime runtime, IWindowBackend backend, IFrameWaiter? waiter = null)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _waiter = waiter ?? SleepingFrameWaiter.Instance;
    }

    /// <summary>Seconds of the frame clock after which the loop ends by itself; null runs until closed.</summary>
    public double? ExitAfterSeconds { get; set; }

    /// <summary>A PNG path written just before the loop ends, when the backend can take screenshots.</summary>
    public string? ScreenshotPath { get; set; }

    public long FramesDrawn { get; private set; }

    public long FramesRun { get; private set; }

    public void Run()
    {
        var clock = _runtime.Clock;
        var start = clock.Now;
        while (!_backend.CloseRequested && !_runtime.QuitRequested)
        {
            var frameStart = clock.Now;
            RunFrame();
            // A quit asked for during the frame ends the loop now, not after sleeping out the frame.
            if (_runtime.QuitRequested)
            {
                break;
            }
            if (ExitAfterSeconds is { } limit && clock.Now - start >= limit)
            {
                break;
            }
            var background = _backend.IsMinimized && !_runtime.RunInBackground;
            var frameSeconds = background ? BackgroundFrameSeconds
                : _runtime.TargetFrameRate > 0 ? 1.0 / _runtime.TargetFrameRate : 1.0 / 60;
            var rest = frameSeconds - (clock.Now - frameStart);
            if (rest > 0.0005)
            {
                _waiter.Wait(rest);
            }
        }
        if (ScreenshotPath is not null && _backend.CanScreenshot)
        {
            _backend.SaveScreenshot(ScreenshotPath);
        }
    }

    /// <summary>One frame: input, the runtime's tick, and drawing when something changed; no waiting.</summary>
    public void RunFrame()
    {
        _backend.PollInput(_runtime);
        // What the player did may change only what the scene cannot show the tracker (a cursor, a
        // game that draws by itself), so a frame with input is drawn.
        var input = _runtime.Input.HadActivity;
        _runtime.Tick();
        FramesRun++;
        var background = _backend.IsMinimized && !_runtime.RunInBackground;
        if (background)
        {
            // What was on screen before is gone once the window comes back.
            _changes.Invalidate();
            return;
        }
        var windowChanged = _backend.WindowChanged || input;
        if (_changes.NeedsDrawing(_runtime, windowChanged))
        {
            _backend.Render(_runtime);
            FramesDrawn++;
        }
    }
}
