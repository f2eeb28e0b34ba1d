using Orvanta.Engine.Logging;
using Orvanta.Engine.Time;

namespace Orvanta.Engine.Tests.Support;

/// <summary>A runtime on a manual clock whose log is kept in memory; its wall clock is the system's unless a fake one is handed in.</summary>
internal sealed class TestEngine
{
    public TestEngine(TimeProvider? wallClock = null)
    {
        Log.AddSink(Sink);
        Runtime = new EngineRuntime(Clock, Log, wallClock: wallClock);
    }

    public ManualClock Clock { get; } = new();

    public EngineLog Log { get; } = new();

    public MemoryLogSink Sink { get; } = new();

    public EngineRuntime Runtime { get; }

    public IEnumerable<string> Exceptions => Sink.Messages(LogLevel.Exception);

    /// <summary>Moves the clock on, then runs one frame.</summary>
    public void Step(double seconds = 0)
    {
        Clock.Advance(seconds);
        Runtime.Tick();
    }

    /// <summary>Runs frames until the condition holds; for work that happens on other threads.</summary>
    public void TickUntil(Func<bool> condition, double timeoutSeconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The condition did not hold within {timeoutSeconds} s.");
            }
            Runtime.Tick();
            Thread.Yield();
        }
    }
}
