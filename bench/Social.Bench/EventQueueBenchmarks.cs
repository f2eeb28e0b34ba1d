using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Orvanta.Engine.Logging;
using Orvanta.Host.Desktop.Social;

namespace Orvanta.Bench.Social;

/// <summary>
/// What recording an app event costs the thread that logs it (one line written and flushed to
/// the disk), and what reading a batch and acknowledging it cost with a backlog in the queue.
/// </summary>
[MemoryDiagnoser]
public class EventQueueBenchmarks
{
    private string _folder = "";
    private EventQueue _queue = null!;
    private EventQueue _backlog = null!;

    [Params(1_000, 10_000)]
    public int Backlog { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _folder = Path.Combine(Path.GetTempPath(), "orvanta-bench-events-" + Guid.NewGuid().ToString("N"));
        _queue = new EventQueue(Path.Combine(_folder, "append", "events.jsonl"), new EngineLog());
        _backlog = new EventQueue(Path.Combine(_folder, "backlog", "events.jsonl"), new EngineLog());
        for (var i = 0; i < Backlog; i++)
        {
            _backlog.Append(Event(i));
        }
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public string AppendOneEvent() => _queue.Append(Event(1));

    [Benchmark]
    public int PeekOneBatch() => _backlog.Peek(EventUploader.BatchSize).Count;

    /// <summary>
    /// Acknowledges a batch of ids the queue does not hold, so the backlog stays as it is; the
    /// acknowledgements pile up and every twentieth call compacts, so the mean includes that share.
    /// </summary>
    [Benchmark]
    public void AcknowledgeOneBatch() => _backlog.Remove(Enumerable.Range(0, EventUploader.BatchSize).Select(_ => Guid.NewGuid().ToString("N")).ToList());

    private static JsonObject Event(int n) => new()
    {
        ["kind"] = "event",
        ["name"] = "level_up",
        ["valueToSum"] = n,
        ["time"] = "2026-12-24T12:00:00.0000000+00:00",
        ["parameters"] = new JsonObject { ["level"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture), ["mode"] = "night" },
    };
}
