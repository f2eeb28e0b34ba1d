/*
 * Checks when an operation in the engine's list reports that it is finished. ManualOperation
 * finishes when a test sets Ready and then steps the engine; handlers and awaiting code are
 * expected to have run by the time that step returns.
 */
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.Operations;

public sealed class AsyncOperationTests
{
    private readonly TestEngine _engine = new();
    private readonly ManualOperation _operation = new();

    public AsyncOperationTests()
    {
        _engine.Runtime.Operations.Add(_operation);
    }

    [Fact]
    public void CompletionHandlersRunOnceInTheFrameItFinishes()
    {
        var calls = 0;
        _operation.Completed += _ => calls++;

        _engine.Step();
        Assert.Equal(0, calls);

        _operation.Ready = true;
        _engine.Step();
        // The extra step would raise the count to 2 if the finished operation were still in the
        // list.
        _engine.Step();

        Assert.Equal(1, calls);
        Assert.Equal(0, _engine.Runtime.Operations.Count);
    }

    [Fact]
    public void HandlerAddedAfterCompletionRunsAtOnce()
    {
        _operation.Ready = true;
        _engine.Step();
        var ran = false;

        _operation.Completed += _ => ran = true;

        Assert.True(ran);
    }

    [Fact]
    public void AwaitResumesWhenTheOperationFinishes()
    {
        // An async method runs at once up to its first incomplete await, so the flow is already
        // waiting before the engine steps.
        var flow = Flow();
        _engine.Step();
        Assert.False(flow.IsCompleted);

        _operation.Ready = true;
        _engine.Step();

        Assert.True(flow.IsCompletedSuccessfully);

        async Task Flow() => await _operation;
    }

    [Fact]
    public void FailingHandlerIsLoggedAndDoesNotStrandTheOthers()
    {
        var later = false;
        // The failing handler is registered first, so the second handler and the awaiting flow are
        // reached only if its exception is caught for that handler alone.
        _operation.Completed += _ => throw new InvalidOperationException("handler failed");
        _operation.Completed += _ => later = true;
        var flow = Flow();

        _operation.Ready = true;
        _engine.Step();

        Assert.True(later);
        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Contains(_engine.Exceptions, m => m.Contains("handler failed"));

        async Task Flow() => await _operation;
    }
}
