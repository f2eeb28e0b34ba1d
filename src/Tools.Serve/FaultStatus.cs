namespace Orvanta.Tools.Serve;

/// <summary>What "GET /_faults" answers: the settings in force and how many faults they have injected.</summary>
internal sealed record FaultStatus(FaultSettings Settings, int Injected);
