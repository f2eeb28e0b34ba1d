namespace Orvanta.Tools.Serve;

/// <summary>
/// Faults the server injects into its answers, for testing clients against a bad network.
/// Rates are chances from 0 to 1 per request, drawn from a generator seeded with
/// <see cref="Seed"/> so a run of requests in the same order faults the same way again.
/// </summary>
/// <remarks>
/// The properties have setters rather than init-only ones because the JSON reader sets every
/// init-only property, present or not, and would turn a left-out ErrorStatus into 0. A settings
/// object is not changed once the server uses it: changes replace it whole.
/// </remarks>
public sealed record FaultSettings
{
    public static readonly FaultSettings None = new();

    /// <summary>Added before every answer, in milliseconds.</summary>
    public int LatencyMs { get; set; }

    /// <summary>Chance of answering with <see cref="ErrorStatus"/> instead of the file.</summary>
    public double ErrorRate { get; set; }

    /// <summary>The status of an injected error answer.</summary>
    public int ErrorStatus { get; set; } = 503;

    /// <summary>Chance of aborting the connection half-way through the body.</summary>
    public double DropRate { get; set; }

    /// <summary>Chance of a well-formed answer whose body (and length) is only the first half of the file.</summary>
    public double TruncateRate { get; set; }

    /// <summary>Chance of a full-length body with one byte changed.</summary>
    public double CorruptRate { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>When set, only requests whose path contains this text are faulted.</summary>
    public string? PathContains { get; set; }

    /// <summary>When set, at most this many faults are injected, then the server answers normally.</summary>
    public int? Limit { get; set; }

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsActive => LatencyMs > 0 || ErrorRate > 0 || DropRate > 0 || TruncateRate > 0 || CorruptRate > 0;

    /// <summary>Says what is wrong with the values, or null when they can be used.</summary>
    public string? Problem()
    {
        foreach (var (name, rate) in new[] { ("ErrorRate", ErrorRate), ("DropRate", DropRate), ("TruncateRate", TruncateRate), ("CorruptRate", CorruptRate) })
        {
            if (double.IsNaN(rate) || rate < 0 || rate > 1)
            {
                return $"{name} is {rate}; a rate is a chance from 0 to 1.";
            }
        }
        if (LatencyMs < 0 || LatencyMs > 600_000)
        {
            return $"LatencyMs is {LatencyMs}; it must be from 0 to 600000.";
        }
        if (ErrorStatus is < 400 or > 599)
        {
            return $"ErrorStatus is {ErrorStatus}; an injected error must be a 4xx or 5xx status.";
        }
        if (Limit is < 0)
        {
            return $"Limit is {Limit}; it must be 0 or more.";
        }
        return null;
    }
}
