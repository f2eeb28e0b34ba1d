/*
 * Turns each request a loopback server receives into a queued batch of its idempotency key and
 * events, then answers with whatever Status holds at that moment. Ids flattens the queued batches
 * anew on each enumeration, so it reflects what has arrived so far.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Orvanta.Tests.Shared;

namespace Orvanta.Host.Desktop.Tests.Support;

/// <summary>An events endpoint on loopback: records every batch and every event id, answering with the status the test sets.</summary>
public sealed class FakeEventsEndpoint : IDisposable
{
    private readonly LoopbackHttpServer _server;

    private FakeEventsEndpoint()
    {
        _server = new LoopbackHttpServer(Handle);
    }

    public int Status { get; set; } = 200;

    public ConcurrentQueue<(string Key, List<JsonObject> Events)> Batches { get; } = new();

    public IEnumerable<string> Ids => Batches.SelectMany(b => b.Events).Select(e => (string)e["id"]!);

    public Uri Address => new(_server.Url + "events");

    public static FakeEventsEndpoint Start() => new();

    public void Dispose() => _server.Dispose();

    private Task Handle(LoopbackExchange exchange)
    {
        // A body that is not a JSON object with an events array throws here, before anything is
        // queued.
        var events = ((JsonObject)JsonNode.Parse(exchange.BodyText)!)["events"]!.AsArray().Select(e => (JsonObject)e!).ToList();
        Batches.Enqueue((exchange.Header("Idempotency-Key") ?? "", events));
        exchange.StatusCode = Status;
        return Task.CompletedTask;
    }
}
