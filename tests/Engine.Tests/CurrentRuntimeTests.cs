/*
 * Compares EngineRuntime.Current with runtimes made in the constructor, in other tasks and later
 * in the same test. Making a runtime takes over the current flow, so tests that need to tell the
 * ticked runtime from the flow's own create a second one just before calling Tick.
 */
using Orvanta.Engine.Tests.Support;
using Orvanta.Engine.Time;

namespace Orvanta.Engine.Tests;

/// <summary>
/// Which runtime class-wide code reaches: its own flow's, the ticked one during a frame, and the
/// process's latest where a flow never met one. The runtime of the test class's constructor is
/// current in the test, while the tests of other classes make runtimes side by side.
/// </summary>
public sealed class CurrentRuntimeTests
{
    private readonly TestEngine _engine = new();

    [Fact]
    public async Task TheRuntimeMadeInTheConstructorIsCurrentInTheTestAndAcrossItsAwaits()
    {
        Assert.Same(_engine.Runtime, EngineRuntime.Current);
        await Task.Yield();
        Assert.Same(_engine.Runtime, EngineRuntime.Current);
        // Task.Run carries the caller's execution context along, so the pool thread sees the same
        // runtime.
        Assert.Same(_engine.Runtime, await Task.Run(() => EngineRuntime.Current));
    }

    [Fact]
    public async Task ARuntimeMadeInAnotherFlowIsCurrentThereOnly()
    {
        var other = await Task.Run(() =>
        {
            // Made inside the task, this runtime takes over that flow only; the change does not
            // travel back to the awaiting test.
            var made = new EngineRuntime(new ManualClock());
            Assert.Same(made, EngineRuntime.Current);
            return made;
        });

        Assert.NotSame(other, _engine.Runtime);
        Assert.Same(_engine.Runtime, EngineRuntime.Current);
    }

    [Fact]
    public void TheTickedRuntimeIsCurrentForItsFrameAndTheFlowsOwnAfterIt()
    {
        var seen = new List<(string What, EngineRuntime Runtime)>();
        var ticked = _engine.Runtime;
        ticked.Scene.CreateObject("Probe").AddComponent<Probe>().WhenUpdated = _ => seen.Add(("update", EngineRuntime.Current));
        ticked.AddLateUpdate(() => seen.Add(("late hook", EngineRuntime.Current)));
        ticked.SyncContext.Post(_ => seen.Add(("posted", EngineRuntime.Current)), null);
        // Being made last, this one is the flow's current runtime, so callbacks that see the
        // ticked one prove that Tick switched.
        var later = new EngineRuntime(new ManualClock());

        ticked.Tick();

        // The order is part of the check: component updates, then posted work, then late hooks.
        Assert.Equal(["update", "posted", "late hook"], seen.Select(s => s.What));
        Assert.All(seen, s => Assert.Same(ticked, s.Runtime));
        Assert.Same(later, EngineRuntime.Current);
    }

    [Fact]
    public async Task WorkStartedDuringAFrameKeepsThatFramesRuntime()
    {
        Task<EngineRuntime>? work = null;
        // The assignment happens once, so a further frame would not replace the task being
        // awaited.
        _engine.Runtime.AddLateUpdate(() => work ??= Task.Run(() => EngineRuntime.Current));
        var later = new EngineRuntime(new ManualClock());

        _engine.Runtime.Tick();

        Assert.Same(_engine.Runtime, await work!);
        Assert.Same(later, EngineRuntime.Current);
    }

    [Fact]
    public void MakeCurrentTakesTheFlowBackAndDisposeGivesItUp()
    {
        var later = new EngineRuntime(new ManualClock());
        Assert.Same(later, EngineRuntime.Current);

        _engine.Runtime.MakeCurrent();
        Assert.Same(_engine.Runtime, EngineRuntime.Current);

        later.MakeCurrent();
        later.Dispose();
        // After the disposal there may be no current runtime, or a different one, so the test
        // claims only that the disposed one is gone.
        Assert.NotSame(later, EngineRuntime.HasCurrent ? EngineRuntime.Current : null);
    }
}
