using Orvanta.Engine.Bridge;
using Orvanta.Engine.Device;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Operations;
using Orvanta.Engine.Platform;
using Orvanta.Engine.Preferences;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Text;
using Orvanta.Engine.Threading;
using Orvanta.Engine.Time;
using Orvanta.Engine.Tweening;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine;

/// <summary>
/// One running engine: its clock, scene, routines, operations, tweens and services. The
/// most recently created runtime is <see cref="Current"/>, which class-wide game code reaches.
/// A frame is <see cref="Tick"/>: input, per-frame callbacks, routines, tweens, late hooks
/// (UI geometry); the window backend draws after it.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? _current;
    private readonly List<Action> _lateUpdate = new();
    private bool _firstFrame = true;
    private bool _redrawRequested;

    /// <param name="clock">The stepped frame clock: frames, routines and tweens; a manual one in tests.</param>
    /// <param name="log">Where the runtime's log lines go.</param>
    /// <param name="preferences">The player's preference store.</param>
    /// <param name="wallClock">The wall clock: time-outs, time stamps and expiry; a fake one in tests.</param>
    public EngineRuntime(IClock? clock = null, EngineLog? log = null, PreferenceStore? preferences = null, TimeProvider? wallClock = null)
    {
        Clock = clock ?? new RealClock();
        WallClock = wallClock ?? TimeProvider.System;
        Log = log ?? new EngineLog();
        Preferences = preferences ?? new PreferenceStore();
        SyncContext = new MainThreadSynchronizationContext();
        Routines = new RoutineScheduler(Clock, ReportError);
        Operations = new OperationRunner(ReportError);
        Tweens = new TweenRunner(ReportError);
        Scene = new Scene(this);
        ObjectResources = new ObjectResources(Scene);
        UrlOpener = new SystemUrlOpener(Log);
        Frame.Now = Clock.Now;
        Frame.StartTime = Frame.Now;
        _current = this;
    }

    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine runtime has been created.");

    public static bool HasCurrent => _current is not null;

    /// <summary>The stepped frame clock: everything that happens per frame reads it.</summary>
    public IClock Clock { get; }

    /// <summary>The wall clock: time-outs, time stamps and expiry read it.</summary>
    public TimeProvider WallClock { get; }

    /// <summary>The services the layers above keep on this runtime (the shell's context, the package system, ...).</summary>
    public EngineServices Services { get; } = new();

    public FrameTime Frame { get; } = new();

    public EngineLog Log { get; }

    public PreferenceStore Preferences { get; set; }

    /// <summary>The user's data folder: preferences, package caches and logs live under it.</summary>
    public string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "orvanta-shell");

    public BuiltinResources Resources { get; } = new();

    /// <summary>Object resources by path, from the sources the application registers (its packages among them).</summary>
    public ObjectResources ObjectResources { get; }

    public DeviceInfo Device { get; } = new();

    public HostBridge Bridge { get; } = new();

    public IUrlOpener UrlOpener { get; set; }

    public MainThreadSynchronizationContext SyncContext { get; }

    public RoutineScheduler Routines { get; }

    public OperationRunner Operations { get; }

    public TweenRunner Tweens { get; }

    public Scene Scene { get; }

    public PointerState Pointer { get; } = new();

    /// <summary>
    /// The text engine (fonts, glyph atlas, line breaking) every label lays out with; set by
    /// whoever found the fonts (the window backend, or a test). Without one, labels print nothing.
    /// </summary>
    public TextEngine? Text { get; set; }

    /// <summary>Frames per second the loop aims for; -1 lets the platform choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the game keeps drawing while its window is minimised or unfocused.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>The window's size in pixels, kept up to date by the backend; used to map pointer input onto canvases.</summary>
    public (int Width, int Height) WindowSize { get; set; } = (1280, 720);

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Asks for the next frame to be drawn even if nothing the frame loop can see changed; for
    /// drawing that does not go through canvases or batch sources.
    /// </summary>
    public void RequestRedraw() => _redrawRequested = true;

    /// <summary>Whether a redraw was requested since the last call; clears the request.</summary>
    public bool TakeRedrawRequest()
    {
        var requested = _redrawRequested;
        _redrawRequested = false;
        return requested;
    }

    /// <summary>Runs after the routines and tweens of each frame (the UI toolkit rebuilds geometry here).</summary>
    public void AddLateUpdate(Action action) => _lateUpdate.Add(action);

    public void RemoveLateUpdate(Action action) => _lateUpdate.Remove(action);

    /// <summary>Makes this runtime the one class-wide code reaches.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Runs one frame on the calling thread, which becomes the main thread.</summary>
    public void Tick()
    {
        var previous = SynchronizationContext.Current;
        SyncContext.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            var now = Clock.Now;
            Frame.DeltaTime = _firstFrame ? 0f : (float)(now - Frame.Now);
            Frame.Now = now;
            Frame.FrameCount++;
            _firstFrame = false;
            Routines.BeginFrame();
            Text?.BeginFrame();

            DispatchPointer();
            Scene.Update(ReportError);
            Operations.Update();
            SyncContext.Drain(ReportError);
            Routines.Update();
            Tweens.Update(Frame.DeltaTime);
            foreach (var action in _lateUpdate.ToArray())
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    ReportError(e);
                }
            }
            Pointer.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>The active canvases, lowest sort order first (drawing order).</summary>
    public IReadOnlyList<Canvas> Canvases() =>
        Scene.FindComponents<Canvas>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder).ToList();

    private void DispatchPointer()
    {
        var canvases = Canvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            try
            {
                if (canvases[i].HandlePointer(Pointer, WindowSize.Width, WindowSize.Height))
                {
                    break;
                }
            }
            catch (Exception e)
            {
                ReportError(e);
            }
        }
    }

    /// <summary>Errors out of engine callbacks go to the log as exceptions; the frame goes on.</summary>
    public void ReportError(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }
        Log.Exception(e);
    }
}
