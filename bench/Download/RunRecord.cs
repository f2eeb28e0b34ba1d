namespace Orvanta.Bench.Download;

/// <summary>One timed download of one bundle set by one tool; the shell's runs carry their memory readings.</summary>
public sealed record RunRecord(string Set, int Round, string Tool, int Files, long Bytes, double Seconds, ShellRunResult? Shell)
{
    /// <summary>Cores the client was pinned to (0: all); only the per-core runs set it.</summary>
    public int Cores { get; init; }

    /// <summary>Processor seconds the client spent (user and system), in the per-core runs.</summary>
    public double? CpuSeconds { get; init; }

    /// <summary>Processor seconds a GiB (2^30 bytes) downloaded.</summary>
    public double? CpuPerGibibyte => CpuSeconds is { } cpu ? cpu / (Bytes / (1024.0 * 1024 * 1024)) : null;

    public const string CurlTool = "curl";
    public const string DurableCurlTool = "curl + sync";
    public const string AriaTool = "aria2c";
    public const string DurableAriaTool = "aria2c + sync";
    public const string ShellTool = "shell";

    public double MebibytesPerSecond => Bytes / (double)BenchPackage.Mebibyte / Seconds;
}
