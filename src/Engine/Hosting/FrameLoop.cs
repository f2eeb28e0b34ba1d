using System.Diagnostics;

namespace Orvanta.Engine.Hosting;

/// <summary>
/// Runs frames at the runtime's target rate until the window closes, the game quits or the
/// time limit passes. Every frame polls input and runs routines, operations and tweens, but
/// the window is drawn only when the picture or the window changed (<see cref="FrameChangeTracker"/>);
/// otherwise the loop sleeps out the rest of the frame. With running in the background off, a
/// minimised window stops drawing and the loop slows down; downloads still go on.
/// </summary>
public sealed class FrameLoop
{
    private const double BackgroundFrameSeconds = 0.1;
    private readonly EngineRuntime _runtime;
    private readonly IWindowBackend _backend;
    private readonly FrameChangeTracker _changes = new();

    public FrameLoop(EngineRuntime runtime, IWindowBackend backend)
    {
        _runtime = runtime;
        _backend = backend;
    }

    /// <summary>Seconds after which the loop ends by itself; null runs until closed.</summary>
    public double? ExitAfterSeconds { get; set; }

    /// <summary>A PNG path written just before the loop ends, when the backend can take screenshots.</summary>
    public string? ScreenshotPath { get; set; }

    public long FramesDrawn { get; private set; }

    public long FramesRun { get; private set; }

    public void Run()
    {
        var watch = Stopwatch.StartNew();
        while (!_backend.CloseRequested && !_runtime.QuitRequested)
        {
            var frameStart = watch.Elapsed.TotalSeconds;
            RunFrame();
            // A quit asked for during the frame ends the loop now, not after sleeping out the frame.
            if (_runtime.QuitRequested)
            {
                break;
            }
            if (ExitAfterSeconds is { } limit && watch.Elapsed.TotalSeconds >= limit)
            {
                break;
            }
            var background = _backend.IsMinimized && !_runtime.RunInBackground;
            var frameSeconds = background ? BackgroundFrameSeconds
                : _runtime.TargetFrameRate > 0 ? 1.0 / _runtime.TargetFrameRate : 1.0 / 60;
            var rest = frameSeconds - (watch.Elapsed.TotalSeconds - frameStart);
            if (rest > 0.0005)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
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
        _runtime.Tick();
        FramesRun++;
        var background = _backend.IsMinimized && !_runtime.RunInBackground;
        if (background)
        {
            // What was on screen before is gone once the window comes back.
            _changes.Invalidate();
            return;
        }
        var windowChanged = _backend.WindowChanged;
        if (_changes.NeedsDrawing(_runtime, windowChanged))
        {
            _backend.Render(_runtime);
            FramesDrawn++;
        }
    }
}
