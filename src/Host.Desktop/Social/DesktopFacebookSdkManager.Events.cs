/*
 * Queues purchases and app events as JSON objects and has them sent afterwards. The log methods
 * build the fields that differ and hand them to Record, which adds the time and parameters,
 * appends to Events and then wakes the Uploader. A non-finite number or a failed write is logged
 * and the entry dropped, without an exception to the caller.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvanta.Host.Desktop.Social;

#pragma warning disable IDE1006 // the methods keep the host names the bridge calls

public sealed partial class DesktopFacebookSdkManager
{
    /// <summary>Records a purchase in the queue before returning, then starts sending.</summary>
    public void logPurchase(double priceAmount, string priceCurrency, string parameters)
    {
        // NaN and the infinities have no JSON number form, so they are stopped before they reach
        // the queue.
        if (!double.IsFinite(priceAmount))
        {
            _services.Log.Error($"A purchase with the price {priceAmount} was not recorded: a price must be a number.");
            return;
        }
        Record(new JsonObject
        {
            ["kind"] = "purchase",
            ["amount"] = priceAmount,
            ["currency"] = priceCurrency,
        }, parameters);
    }

    public void logEvent(string logEvent, double valueToSum, string parameters)
    {
        if (!double.IsFinite(valueToSum))
        {
            _services.Log.Error($"The app event '{logEvent}' was not recorded: its value {valueToSum} is not a number.");
            return;
        }
        Record(new JsonObject { ["kind"] = "event", ["name"] = logEvent, ["valueToSum"] = valueToSum }, parameters);
    }

    /// <summary>
    /// Leaves valueToSum out altogether, so the entry differs from one logged with the value 0.
    /// </summary>
    public void logEvent(string logEvent, string parameters) =>
        Record(new JsonObject { ["kind"] = "event", ["name"] = logEvent }, parameters);

    /// <summary>Sends what is queued now and waits for it (the launcher calls it on the way out).</summary>
    public Task<int> FlushEventsAsync(CancellationToken cancel = default) => Uploader.SendPendingAsync(cancel);

    private void Record(JsonObject fields, string? parameters)
    {
        // The time is when the event was recorded, not when it is sent.
        fields["time"] = _services.Clock.GetUtcNow().ToString("O");
        fields["parameters"] = Parameters(parameters);
        try
        {
            Events.Append(fields);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _services.Log.Error($"An app event could not be written to '{Events.Path}': {e.Message}");
            return;
        }
        // Reached only after a successful append, so the entry is already queued when the uploader
        // wakes.
        Uploader.Kick();
    }

    /// <summary>The parameter text is a JSON object; anything else is kept as the text it was.</summary>
    private static JsonNode? Parameters(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new JsonObject();
        }
        try
        {
            // Text such as "[1,2]" or "5" parses but is no object, so it falls through and is kept
            // as a string, just as malformed JSON is.
            if (JsonNode.Parse(text) is JsonObject parsed)
            {
                return parsed;
            }
        }
        catch (JsonException)
        {
        }
        return JsonValue.Create(text);
    }
}
