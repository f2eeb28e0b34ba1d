namespace Orvanta.Bench.Download;

/// <summary>One timed download of one bundle set by one tool; the shell's runs carry their memory readings.</summary>
public sealed record RunRecord(string Set, int Round, string Tool, int Files, long Bytes, double Seconds, ShellRunResult? Shell)
{
    public const string CurlTool = "curl";
    public const string DurableCurlTool = "curl + sync";
    public const string AriaTool = "aria2c";
    public const string DurableAriaTool = "aria2c + sync";
    public const string ShellTool = "shell";

    public double MebibytesPerSecond => Bytes / (double)BenchPackage.Mebibyte / Seconds;
}
