/*
 * Checks what happens inside a single engine frame: the order of its stages, when a newly started
 * operation takes its first step, and that a throwing hook does not stop later frames. The tests
 * call Step directly instead of running a loop, so each call is one frame. Callbacks write to a
 * list as they fire, and comparing the whole list checks order and number of calls together.
 */
using System.Collections;
using System.Numerics;
using Orvanta.Engine.Tests.Support;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Tests.Hosting;

public sealed class FrameOrderTests
{
    [Fact]
    public void FrameRunsInputThenCallbacksThenRoutinesThenTweensThenUiGeometry()
    {
        var engine = new TestEngine();
        var runtime = engine.Runtime;
        var journal = new List<string>();
        var canvas = runtime.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = canvas.CreateChild("Button").AddComponent<Button>();
        // The button is 1280 by 720 and the click lands at (640, 360), half of each, so it is
        // meant to hit the middle.
        button.Width = 1280;
        button.Height = 720;
        button.Clicked += () => journal.Add("input");
        var probe = runtime.Scene.CreateObject("Probe").AddComponent<Probe>();
        probe.WhenUpdated = _ => journal.Add("update");
        probe.StartRoutine(Routine());
        runtime.Tweens.To(() => 0, _ => journal.Add("tween"), 1, 10);
        runtime.AddLateUpdate(() => journal.Add("late"));
        // Queued last but expected first in the journal, which shows that the order comes from the
        // frame and not from the order of registration.
        runtime.Pointer.Click(new Vector2(640, 360));

        // One step must fire each source exactly once. A routine or tween that ran its callback
        // already at set-up would add an extra entry and fail the comparison.
        engine.Step(0.1);

        Assert.Equal(["input", "update", "routine", "tween", "late"], journal);

        IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                journal.Add("routine");
            }
        }
    }

    [Fact]
    public void AnOperationARoutineStartsTakesItsFirstStepInThatFrameAndItsAwaiterGoesOnAtOnce()
    {
        var engine = new TestEngine();
        var runtime = engine.Runtime;
        var steps = new List<(string Step, long Frame)>();
        var quick = new CountingOperation(finishAfter: 1);
        var probe = runtime.Scene.CreateObject("Probe").AddComponent<Probe>();
        probe.StartRoutine(Routine());
        // Runs synchronously up to the await and then returns to the routine. The rest runs when
        // the operation finishes, so the recorded frame number shows when that was.
        async void Await()
        {
            await quick;
            steps.Add(("awaiter goes on", runtime.Frame.FrameCount));
        }

        // The first step holds the whole sequence. The second would reveal an awaiter that goes on
        // a frame late, or a finished operation that is stepped again.
        engine.Step();
        engine.Step();

        // A step that needs no waiting (a bundle already loaded, work already done) ends in the frame that started it.
        Assert.Equal([("started", 1L), ("awaiter goes on", 1L)], steps);
        Assert.Equal(1, quick.Steps);

        IEnumerator Routine()
        {
            yield return null;
            steps.Add(("started", runtime.Frame.FrameCount));
            runtime.Operations.Add(quick);
            Await();
            yield return quick;
        }
    }

    [Fact]
    public void ErrorInALateHookIsLoggedAndTheNextFrameRuns()
    {
        var engine = new TestEngine();
        engine.Runtime.AddLateUpdate(() => throw new InvalidOperationException("late hook failed"));

        engine.Step();
        engine.Step();

        // Two steps give two logged errors, so the hook stays registered after it throws, and the
        // exception does not come out of Step.
        Assert.Equal(2, engine.Exceptions.Count(m => m.Contains("late hook failed")));
    }

    /// <summary>An operation that finishes at its given step.</summary>
    private sealed class CountingOperation(int finishAfter) : Orvanta.Engine.Operations.AsyncOperation
    {
        public int Steps { get; private set; }

        protected override void Update()
        {
            // The step is counted before the comparison, so a value of 1 finishes on the very
            // first update.
            if (++Steps >= finishAfter)
            {
                Finish();
            }
        }
    }
}
