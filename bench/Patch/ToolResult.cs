namespace Orvanta.Bench.Patch;

/// <summary>One tool's run on one edit: what it moved over the network, its wall and CPU time, and whether its result was right.</summary>
public sealed record ToolResult(string Case, string Tool, int Run, long Bytes, int Requests, double WallSeconds, double CpuSeconds, bool Correct);
