using System.Text.Json.Nodes;

namespace Orvanta.Host.Desktop.Social;

/// <summary>One line of the event queue: its idempotency id and the event as it will be sent.</summary>
public sealed record QueuedEvent(string Id, JsonObject Body, string Line);
