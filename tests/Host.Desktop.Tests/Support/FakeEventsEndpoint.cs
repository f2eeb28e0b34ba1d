using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Orvanta.Tests.Shared;

namespace Orvanta.Host.Desktop.Tests.Support;

/// <summary>An events endpoint on loopback: records every batch and every event id, answering with the status the test sets.</summary>
public sealed class FakeEventsEndpoint : IAsyncDisposable
{
    private LoopbackWebServer _server = null!;

    public int Status { get; set; } = 200;

    public ConcurrentQueue<(string Key, List<JsonObject> Events)> Batches { get; } = new();

    public IEnumerable<string> Ids => Batches.SelectMany(b => b.Events).Select(e => (string)e["id"]!);

    public Uri Address => _server.At("events");

    public static async Task<FakeEventsEndpoint> StartAsync()
    {
        var fake = new FakeEventsEndpoint();
        fake._server = await LoopbackWebServer.StartAsync(fake.HandleAsync);
        return fake;
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private async Task HandleAsync(HttpContext context)
    {
        var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
        var events = ((JsonObject)JsonNode.Parse(body)!)["events"]!.AsArray().Select(e => (JsonObject)e!).ToList();
        Batches.Enqueue((context.Request.Headers["Idempotency-Key"].ToString(), events));
        context.Response.StatusCode = Status;
    }
}
