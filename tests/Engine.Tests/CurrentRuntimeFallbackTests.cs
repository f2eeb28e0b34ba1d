using Orvanta.Engine.Time;

namespace Orvanta.Engine.Tests;

/// <summary>The fall-back for flows without a runtime is the process's latest one, so these tests run alone.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class CurrentRuntimeFallbackTests
{
    [Fact]
    public void AThreadThatNeverMetARuntimeReachesTheLatestOne()
    {
        _ = new EngineRuntime(new ManualClock());
        var latest = new EngineRuntime(new ManualClock());
        EngineRuntime? seen = null;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => seen = EngineRuntime.Current);
            thread.Start();
        }

        thread.Join();

        Assert.Same(latest, seen);
    }
}
