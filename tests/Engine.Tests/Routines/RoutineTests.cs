/*
 * Pins down when routines run relative to frames. StartRoutine runs a body up to its first yield
 * at once, and each _engine.Step then plays one frame that may resume it. Bodies report their
 * progress by adding to _steps or by counting, and the tests compare that after each step. Every
 * routine belongs to a Probe component, whose WhenUpdated and WhenDestroyed hooks let a test start
 * routines from inside the engine's callbacks.
 */
using System.Collections;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.Routines;

public sealed class RoutineTests
{
    private readonly TestEngine _engine = new();
    private readonly Probe _owner;
    private readonly List<string> _steps = new();

    public RoutineTests()
    {
        // The owner sits on an active object in the scene, so the engine calls it each frame and
        // its routines can run.
        _owner = _engine.Runtime.Scene.CreateObject("Owner").AddComponent<Probe>();
    }

    [Fact]
    public void FirstStepRunsWhenStarted()
    {
        _owner.StartRoutine(Frames("a", "b"));

        Assert.Equal(["a"], _steps);

        _engine.Step();

        Assert.Equal(["a", "b"], _steps);
    }

    [Fact]
    public void WaitSecondsResumesOnceTheClockHasPassedTheDelay()
    {
        var routine = _owner.StartRoutine(Body());

        // 0.2 seconds is short of the 0.3 asked for; the next 0.1 brings the clock to the delay
        // and the routine ends in that same step.
        _engine.Step(0.2);
        Assert.False(routine.IsDone);

        _engine.Step(0.1);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);

        IEnumerator Body()
        {
            yield return Wait.Seconds(0.3);
        }
    }

    [Fact]
    public void WaitUntilTestsItsConditionOncePerFrame()
    {
        var tests = 0;
        var routine = _owner.StartRoutine(Body());

        _engine.Step();
        _engine.Step();
        Assert.False(routine.IsDone);

        _engine.Step();
        Assert.True(routine.IsDone);
        // One test per step gives 1, 2, 3. A further test inside StartRoutine would reach 3 in the
        // second step and end the routine too early.
        Assert.Equal(3, tests);

        IEnumerator Body()
        {
            yield return Wait.Until(() => ++tests == 3);
        }
    }

    [Fact]
    public void WaitOnAnOperationResumesInTheFrameItFinishes()
    {
        var operation = new ManualOperation();
        // The operation must be registered with the runtime, which updates it each frame; the
        // routine only waits for the result.
        _engine.Runtime.Operations.Add(operation);
        var routine = _owner.StartRoutine(Body());

        _engine.Step();
        Assert.False(routine.IsDone);

        operation.Ready = true;
        _engine.Step();
        Assert.True(routine.IsDone);

        IEnumerator Body()
        {
            yield return operation;
        }
    }

    [Fact]
    public void WaitOnAFinishedOperationGoesOnAtOnce()
    {
        var operation = new ManualOperation { Ready = true };
        _engine.Runtime.Operations.Add(operation);
        // This step lets the runtime notice that the operation is ready, so it is already finished
        // when the routine yields it.
        _engine.Step();

        var routine = _owner.StartRoutine(Body());

        Assert.True(routine.IsDone);

        IEnumerator Body()
        {
            yield return operation;
        }
    }

    [Fact]
    public void NestedRoutineRunsItsFirstStepAtOnceAndTheOuterGoesOnAfterIt()
    {
        _owner.StartRoutine(Outer());

        Assert.Equal(["outer", "inner 1"], _steps);

        _engine.Step();

        // The inner routine ends right after "inner 2", and the outer one goes on in the same
        // frame instead of losing one to the handover.
        Assert.Equal(["outer", "inner 1", "inner 2", "outer again"], _steps);

        IEnumerator Outer()
        {
            _steps.Add("outer");
            yield return Frames("inner 1", "inner 2");
            _steps.Add("outer again");
        }
    }

    [Fact]
    public void WaitOnAnotherRoutineResumesWhenItEnds()
    {
        var other = _owner.StartRoutine(Frames("x", "y", "z"));
        var waiter = _owner.StartRoutine(Body());

        // The other routine adds "x" at the start, "y" in this step and "z" in the next, where it
        // ends and frees the waiter in the same frame.
        _engine.Step();
        Assert.False(waiter.IsDone);

        _engine.Step();
        Assert.True(waiter.IsDone);
        Assert.True(other.IsDone);

        IEnumerator Body()
        {
            yield return other;
        }
    }

    [Fact]
    public void StopAllRoutinesEndsEveryRoutineOfTheComponentOnly()
    {
        var otherOwner = _engine.Runtime.Scene.CreateObject("Other").AddComponent<Probe>();
        var first = _owner.StartRoutine(Forever());
        var second = _owner.StartRoutine(Forever());
        // Has the same body but another owner, so it shows that stopping goes by component.
        var foreign = otherOwner.StartRoutine(Forever());

        _owner.StopAllRoutines();
        _engine.Step();

        Assert.True(first.IsDone && first.WasStopped);
        Assert.True(second.IsDone && second.WasStopped);
        Assert.False(foreign.IsDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingTheComponentStopsItsRoutines(bool destroyObject)
    {
        var ticks = 0;
        var routine = _owner.StartRoutine(Counting());

        if (destroyObject)
        {
            _owner.SceneObject.Destroy();
        }
        else
        {
            _owner.SceneObject.DestroyComponent(_owner);
        }
        _engine.Step();

        Assert.True(routine.WasStopped);
        // The single tick comes from StartRoutine itself; the step after the destruction must add
        // none.
        Assert.Equal(1, ticks);

        IEnumerator Counting()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void RoutineStartedWhileBeingDestroyedDoesNotOutliveTheComponent()
    {
        var ticks = 0;
        Routine? late = null;
        // Starts the routine in the middle of the owner's destruction, when a clean-up of its
        // routines may already have taken place.
        _owner.WhenDestroyed = p => late = p.StartRoutine(Counting());

        _owner.SceneObject.Destroy();
        _engine.Step();
        _engine.Step();

        Assert.True(late!.IsDone);
        // Leaves open whether the first part of the body runs at all. A surviving routine would
        // have counted to 3 by now: one at the start and one in each step.
        Assert.True(ticks <= 1);

        IEnumerator Counting()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void RoutineCanStopItself()
    {
        Routine? self = null;
        self = _owner.StartRoutine(Body());

        _engine.Step();

        Assert.True(self.WasStopped);
        Assert.Equal(["before"], _steps);

        IEnumerator Body()
        {
            // This yield lets StartRoutine return and fill self; without it, StopRoutine would be
            // handed null.
            yield return null;
            _steps.Add("before");
            // Stopping doesn't cut off the code that is running: the body goes on to its next
            // yield and is not resumed from there.
            _owner.StopRoutine(self);
            yield return null;
            _steps.Add("after");
        }
    }

    [Fact]
    public void ErrorEndsTheRoutineIsLoggedAndOthersGoOn()
    {
        var failing = _owner.StartRoutine(Failing());
        // Started after the failing routine and due to resume in the same step, so it shows that
        // the exception doesn't end the frame's work for others.
        var other = _owner.StartRoutine(Frames("a", "b"));

        _engine.Step();

        Assert.True(failing.IsDone);
        Assert.True(other.IsDone);
        Assert.Contains(_engine.Exceptions, m => m.Contains("routine failed"));

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void RoutineStartedInAPerFrameCallbackWaitsForTheNextFrame()
    {
        _owner.WhenUpdated = p =>
        {
            // Clears the hook first, or each later frame would start another routine.
            p.WhenUpdated = null;
            p.StartRoutine(Frames("first", "second"));
        };

        _engine.Step();

        // The first part ran inside the callback. Had the new routine also been resumed in this
        // frame, "second" would be here already.
        Assert.Equal(["first"], _steps);

        _engine.Step();

        Assert.Equal(["first", "second"], _steps);
    }

    [Fact]
    public void RoutineStartedByARoutineResumesInTheNextFrame()
    {
        _owner.StartRoutine(Starter());

        _engine.Step();

        // The inner routine is added while the engine is resuming routines, and must not be picked
        // up by that same pass.
        Assert.Equal(["started"], _steps);

        _engine.Step();

        Assert.Equal(["started", "resumed"], _steps);

        IEnumerator Starter()
        {
            yield return null;
            _owner.StartRoutine(Frames("started", "resumed"));
        }
    }

    /// <summary>
    /// Adds one name per frame and yields only between names, so n names take the start plus n - 1
    /// steps. With "a" and "b" the routine is done after one step, and with a single name it ends
    /// inside StartRoutine.
    /// </summary>
    private IEnumerator Frames(params string[] names)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (i > 0)
            {
                yield return null;
            }
            _steps.Add(names[i]);
        }
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
