namespace Orvanta.Tools.Serve;

/// <summary>What the development content server serves, where, and how strictly.</summary>
public sealed record ServeOptions
{
    /// <summary>The folder served under signed links; the builder's output root.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>A folder served unsigned under "/www_zorvik/", e.g. holding "Android/text/ver_qx.txt".</summary>
    public string? GateFolder { get; init; }

    /// <summary>The body of the gate's version text, instead of a gate folder.</summary>
    public string? GateVersionText { get; init; }

    /// <summary>The loopback address to bind: 127.0.0.1, ::1 or localhost.</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 picks a free one.</summary>
    public int Port { get; init; } = 8080;

    /// <summary>A file holding the content-signing key; when absent the key comes from the environment.</summary>
    public string? KeyFile { get; init; }

    /// <summary>How long after its time stamp a signed link stays good.</summary>
    public TimeSpan LinkExpiry { get; init; } = TimeSpan.FromSeconds(1800);

    /// <summary>How far in the future a link's time stamp may lie, for clients whose clock runs ahead.</summary>
    public TimeSpan MaxClockSkew { get; init; } = TimeSpan.FromSeconds(300);

    /// <summary>Faults injected from the start; the admin endpoint can change them later.</summary>
    public FaultSettings Faults { get; init; } = FaultSettings.None;

    /// <summary>Whether "/_faults" and "/_gate" accept changes while the server runs.</summary>
    public bool AdminEndpoints { get; init; } = true;

    /// <summary>Whether every request gets a log line.</summary>
    public bool LogRequests { get; init; } = true;
}
