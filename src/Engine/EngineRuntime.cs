using Orvanta.Engine.Audio;
using Orvanta.Engine.Bridge;
using Orvanta.Engine.Device;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.Input;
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
/// One running engine: its clock, scene, routines, operations, tweens and services. Class-wide
/// game code reaches the runtime it runs in through <see cref="Current"/>; everything that has a
/// runtime at hand (a component, an object, whoever was handed one) uses that one instead.
/// A frame is <see cref="Tick"/>: input, per-frame callbacks, operations, routines, operations
/// again, tweens, late hooks (UI geometry); the window backend draws after it. Disposing the runtime disposes the
/// services it carries.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // The runtime of this flow of execution: it follows awaits and work started from the flow, so
    // runtimes of tests that run side by side never see each other.
    private static readonly AsyncLocal<EngineRuntime?> FlowCurrent = new();
    // The fall-back for flows that never met a runtime (a plug-in's own thread): the latest one
    // created or made current. The real shell has one runtime, so it is always that one.
    private static EngineRuntime? _latest;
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
        Log = log ?? new EngineLog(WallClock);
        Preferences = preferences ?? new PreferenceStore();
        SyncContext = new MainThreadSynchronizationContext();
        Routines = new RoutineScheduler(Clock, ReportError);
        Operations = new OperationRunner(ReportError) { Wake = Wake.Set };
        Tweens = new TweenRunner(ReportError);
        Scene = new Scene(this);
        Pacing = new FramePacing(Clock);
        Audio = new AudioMixer(this);
        ObjectResources = new ObjectResources(Scene);
        UrlOpener = new SystemUrlOpener(Log);
        Frame.Now = Clock.Now;
        Frame.StartTime = Frame.Now;
        MakeCurrent();
    }

    /// <summary>
    /// The runtime class-wide code runs in. The rule, in order:
    /// <list type="number">
    /// <item>During <see cref="Tick"/>, the runtime being ticked, on the ticking thread (so every
    /// callback, routine, continuation and late hook of a frame sees its own runtime).</item>
    /// <item>Otherwise the runtime last created or made current (<see cref="MakeCurrent"/>) in this
    /// flow of execution. The flow follows <c>await</c>, <c>Task.Run</c>, timers and new threads
    /// started from it, but a value set inside an <c>async</c> method does not return to its
    /// caller. In xunit: a runtime created in a test class's constructor (or in the test itself)
    /// is current in the test and its continuations; one created in
    /// <c>IAsyncLifetime.InitializeAsync</c>, or in a class or collection fixture, is not: call
    /// <see cref="MakeCurrent"/> on it in the constructor or the test. Parallel tests each see
    /// their own.</item>
    /// <item>Otherwise, for a flow that never met a runtime (a thread a native library started),
    /// the runtime created or made current last in the process.</item>
    /// </list>
    /// Throws when there is none: no runtime created yet, or the last one disposed.
    /// </summary>
    public static EngineRuntime Current =>
        FlowCurrent.Value ?? Volatile.Read(ref _latest) ?? throw new InvalidOperationException("No engine runtime has been created.");

    public static bool HasCurrent => FlowCurrent.Value is not null || Volatile.Read(ref _latest) is not null;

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

    /// <summary>Keyboard, text, mouse, gamepads and focus as of this frame; the window backend fills it before each frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>Effects and music, their volumes and the device they play through (silent until the window backend gives the desktop's).</summary>
    public AudioMixer Audio { get; }

    /// <summary>
    /// The text engine (fonts, glyph atlas, line breaking) every label lays out with; set by
    /// whoever found the fonts (the window backend, or a test). Without one, labels print nothing.
    /// </summary>
    public TextEngine? Text { get; set; }

    /// <summary>Frames per second the loop aims for; -1 lets the platform choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>How often the window is drawn while only ambient animation moves; input and downloads note activity here.</summary>
    public FramePacing Pacing { get; }

    /// <summary>Set when an operation's work ends, so the frame loop starts the next frame rather than sleeping out this one.</summary>
    public FrameWake Wake { get; } = new();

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

    /// <summary>Makes this runtime the one class-wide code reaches, in this flow and where no flow has one (see <see cref="Current"/>).</summary>
    public void MakeCurrent()
    {
        FlowCurrent.Value = this;
        Volatile.Write(ref _latest, this);
    }

    /// <summary>Runs one frame on the calling thread, which becomes the main thread; this runtime is <see cref="Current"/> while it runs.</summary>
    public void Tick()
    {
        var previous = SynchronizationContext.Current;
        var previousRuntime = FlowCurrent.Value;
        FlowCurrent.Value = this;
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
            DispatchKeys();
            Scene.Update(ReportError);
            Operations.Update();
            SyncContext.Drain(ReportError);
            Routines.Update();
            // Operations that callbacks and routines started this frame take their first step now, and
            // work that ended meanwhile is seen now (awaiting code goes on at once, inside this poll):
            // a chain of quick steps takes about a frame a step, not two.
            Operations.Update();
            Tweens.Update(Frame.DeltaTime);
            Audio.Update();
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
            Input.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            FlowCurrent.Value = previousRuntime;
        }
    }

    /// <summary>
    /// Ends the runtime: the services it carries that can be disposed are, last added first (the
    /// HTTP client of its web requests among them), and it stops being <see cref="Current"/> in
    /// this flow and for flows without a runtime of their own.
    /// </summary>
    public void Dispose()
    {
        if (ReferenceEquals(FlowCurrent.Value, this))
        {
            FlowCurrent.Value = null;
        }
        Interlocked.CompareExchange(ref _latest, null, this);
        Audio.Dispose();
        Services.Dispose();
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

    /// <summary>Enter and Escape go to the topmost canvas that has a button for them (a dialog's answer and its way out).</summary>
    private void DispatchKeys()
    {
        if (!Input.Keyboard.HadActivity)
        {
            return;
        }
        var canvases = Canvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            try
            {
                if (canvases[i].HandleKeys(Input.Keyboard))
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
