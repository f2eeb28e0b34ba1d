using Orvanta.Engine.Hosting;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.Input;

/// <summary>
/// A runtime driven by the headless backend and its input twin, one frame at a time; a probe
/// component reads the input in its per-frame callback, where game code reads it.
/// </summary>
internal sealed class HeadlessInput
{
    private readonly FrameLoop _loop;

    public HeadlessInput()
    {
        _loop = new FrameLoop(Engine.Runtime, Backend, new ManualClockFrameWaiter(Engine.Clock));
        Probe = Engine.Runtime.Scene.CreateObject("Reader").AddComponent<Probe>();
        // The probe's start runs in the first frame; the rest of the tests read input from there on.
        Frame();
    }

    public TestEngine Engine { get; } = new();

    public HeadlessBackend Backend { get; } = new();

    public Orvanta.Engine.Input.InputFeed Feed => Backend.Input;

    public Orvanta.Engine.Input.InputState Input => Engine.Runtime.Input;

    public Probe Probe { get; }

    public long FramesDrawn => _loop.FramesDrawn;

    /// <summary>Runs one frame and returns what <paramref name="read"/> saw of the input in the probe's per-frame callback.</summary>
    public T Frame<T>(Func<Orvanta.Engine.Input.InputState, T> read)
    {
        var seen = default(T)!;
        Probe.WhenUpdated = _ => seen = read(Input);
        Frame();
        Probe.WhenUpdated = null;
        return seen;
    }

    public void Frame()
    {
        Engine.Clock.Advance(1.0 / 60);
        _loop.RunFrame();
    }
}
