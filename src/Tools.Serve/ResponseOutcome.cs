namespace Orvanta.Tools.Serve;

/// <summary>What the log line of one request reports beyond its status.</summary>
internal sealed class ResponseOutcome
{
    public long Bytes { get; set; }

    public string? Note { get; set; }
}
