namespace Orvanta.Engine.Hosting;

/// <summary>
/// Runs frames at the runtime's target rate until the window closes, the game quits or the
/// time limit passes. Every frame polls input and runs routines, operations and tweens, but
/// the window is drawn only when the picture or the window changed or the player did something
/// (<see cref="Input.InputState.HadActivity"/>), and then only what changed (<see cref="FrameChangeTracker"/>);
/// while nobody interacts, no more often than the ambient rate (<see cref="FramePacing"/>).
/// Otherwise the loop sleeps out the rest of the frame. With running in the background off, a
/// minimised window stops drawing and the loop slows down; downloads still go on. The pace and
/// the time limit are read from the runtime's frame clock and the rest of a frame is waited out
/// through the waiter, so a loop on a manual clock runs its frames without sleeping.
/// </summary>
public sealed class FrameLoop
{
    private const double BackgroundFrameSeconds = 0.1;

    // A wait ending this close to the frame's end waits for the frame (no extra frame for a millisecond).
    private const double TimerSlack = 0.002;

    // Longer than the least rest the loop waits for, so a manual clock always moves on.
    private const double ShortestWait = 0.001;
    private readonly EngineRuntime _runtime;
    private readonly IWindowBackend _backend;
    private readonly IFrameWaiter _waiter;
    private readonly FrameChangeTracker _changes = new();
    private double? _drawnAt;
    private (System.Numerics.Vector2 Position, bool Down) _pointer;

    /// <param name="runtime">The runtime whose frames run; its clock paces them.</param>
    /// <param name="backend">The window the frames read input from and draw into.</param>
    /// <param name="waiter">
    /// How the rest of a frame is waited out; by default sleeping until the frame is over or an
    /// operation's work ends (<see cref="EngineRuntime.Wake"/>), whichever comes first, so a step that
    /// ends mid-frame is taken up at once. A runtime on a manual clock needs a <see cref="ManualClockFrameWaiter"/> on that clock.
    /// </param>
    public FrameLoop(EngineRuntime runtime, IWindowBackend backend, IFrameWaiter? waiter = null)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _waiter = waiter ?? new WakeableFrameWaiter(runtime.Wake);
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
            var frameSeconds = background ? BackgroundFrameSeconds : FrameSeconds;
            var rest = frameSeconds - (clock.Now - frameStart);
            // A routine's wait that ends well inside this frame's rest starts the next frame then, not at the frame's end.
            if (!background && _runtime.Routines.NextDue is { } due && due - clock.Now is var untilDue && untilDue > 0 && untilDue < rest - TimerSlack)
            {
                rest = Math.Max(untilDue, ShortestWait);
            }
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

    private double FrameSeconds => _runtime.TargetFrameRate > 0 ? 1.0 / _runtime.TargetFrameRate : 1.0 / 60;

    /// <summary>One frame: input, the runtime's tick, and drawing what changed when drawing is due; no waiting.</summary>
    public void RunFrame()
    {
        _backend.PollInput(_runtime);
        // What the player did may change only what the scene cannot show the tracker (a cursor, a
        // game that draws by itself), so a frame with input is drawn; and someone is interacting.
        var input = _runtime.Input.HadActivity;
        if (input)
        {
            _runtime.Pacing.NoteActivity();
        }
        NotePointer();
        _runtime.Tick();
        FramesRun++;
        var background = _backend.IsMinimized && !_runtime.RunInBackground;
        if (background)
        {
            // What was on screen before is gone once the window comes back.
            _changes.Invalidate();
            _drawnAt = null;
            return;
        }
        var windowChanged = _backend.WindowChanged || input;
        var now = _runtime.Clock.Now;
        // A frame started early (an operation's work ended) draws only when a whole frame has passed since the last drawn one.
        var early = _drawnAt is { } drawn && now - drawn < FrameSeconds / 2;
        if (!windowChanged && (early || !_runtime.Pacing.MayDraw(now, _drawnAt, FrameSeconds)))
        {
            // An ambient frame: what changed waits for the next drawn one, which compares against the last drawn.
            return;
        }
        var damage = _changes.Measure(_runtime, windowChanged);
        if (!damage.IsNothing)
        {
            _backend.Render(_runtime, damage);
            FramesDrawn++;
            _drawnAt = now;
        }
    }

    /// <summary>A pointer that moved, pressed or let go is someone interacting.</summary>
    private void NotePointer()
    {
        var pointer = _runtime.Pointer;
        var state = (pointer.Position, pointer.IsDown);
        if (state != _pointer || pointer.WentDown || pointer.WentUp)
        {
            _runtime.Pacing.NoteActivity();
        }
        _pointer = state;
    }
}
