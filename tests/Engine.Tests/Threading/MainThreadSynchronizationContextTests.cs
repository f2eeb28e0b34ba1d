/*
 * Tests the synchronisation context that brings work back to the thread running the engine's
 * frames. Posted work waits in a queue until a tick drains it, so the tests post or send first and
 * then call Step or TickUntil. The test's own thread plays the main thread, and Task.Run supplies
 * the other one. xUnit builds a new instance for each test, so no queue or log carries over.
 */
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.Threading;

public sealed class MainThreadSynchronizationContextTests
{
    private readonly TestEngine _engine = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    [Fact]
    public void AwaitInEngineCodeResumesOnTheMainThread()
    {
        var worker = 0;
        var resumed = 0;
        Task? flow = null;
        var probe = _engine.Runtime.Scene.CreateObject("Host").AddComponent<Probe>();
        // The flow starts inside a frame, so its await captures the engine's context; started from
        // the test body it would capture the test's. Step has set flow by the time it returns,
        // which the wait below relies on.
        probe.WhenStarted = _ => flow = Flow();

        _engine.Step();
        // The continuation runs only when a tick drains the queue, so blocking on the task here
        // would never finish.
        _engine.TickUntil(() => flow!.IsCompleted);

        Assert.True(flow!.IsCompletedSuccessfully);
        Assert.NotEqual(_mainThread, worker);
        Assert.Equal(_mainThread, resumed);

        async Task Flow()
        {
            await Task.Run(() => worker = Environment.CurrentManagedThreadId);
            resumed = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void WorkPostedWhileDrainingWaitsForTheNextFrame()
    {
        var context = _engine.Runtime.SyncContext;
        var ran = new List<string>();
        context.Post(_ =>
        {
            ran.Add("first");
            // Posting from inside the drain must not extend it; otherwise work that keeps
            // reposting itself would hold up the frame for ever.
            context.Post(_ => ran.Add("second"), null);
        }, null);

        _engine.Step();

        Assert.Equal(["first"], ran);

        _engine.Step();

        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void SendFromAnotherThreadRunsOnTheMainThreadAndWaitsForIt()
    {
        var ranOn = 0;
        var sender = Task.Run(() => _engine.Runtime.SyncContext.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));

        // Send blocks the worker until this thread ticks, so waiting on the task without ticking
        // would deadlock.
        _engine.TickUntil(() => sender.IsCompleted);

        Assert.True(sender.IsCompletedSuccessfully);
        Assert.Equal(_mainThread, ranOn);
    }

    [Fact]
    public void SendOnTheMainThreadRunsAtOnce()
    {
        var ran = false;
        _engine.Runtime.Tick();

        _engine.Runtime.SyncContext.Send(_ => ran = true, null);

        // No tick follows the Send, so the flag can only have been set inside the call.
        Assert.True(ran);
    }

    [Fact]
    public void FailureOfSentWorkReachesTheSender()
    {
        var sender = Task.Run(() => _engine.Runtime.SyncContext.Send(_ => throw new InvalidOperationException("sent work failed"), null));

        _engine.TickUntil(() => sender.IsCompleted);

        // There are two wrappers: the task's own AggregateException holds the one thrown by Send,
        // and that holds the original error.
        var error = Assert.IsType<AggregateException>(sender.Exception!.InnerException);
        Assert.Equal("sent work failed", error.InnerException!.Message);
    }

    [Fact]
    public void FailureOfPostedWorkIsLoggedAndTheRestRuns()
    {
        var ran = false;
        // The failing work is queued first, so the second item runs only if the drain carries on
        // after an exception.
        _engine.Runtime.SyncContext.Post(_ => throw new InvalidOperationException("posted work failed"), null);
        _engine.Runtime.SyncContext.Post(_ => ran = true, null);

        _engine.Step();

        Assert.True(ran);
        Assert.Contains(_engine.Exceptions, m => m.Contains("posted work failed"));
    }

    [Fact]
    public void TickRestoresTheCallersContext()
    {
        var before = SynchronizationContext.Current;

        _engine.Step();

        // Code that awaits after a tick would otherwise resume through the engine's queue.
        Assert.Same(before, SynchronizationContext.Current);
    }
}
