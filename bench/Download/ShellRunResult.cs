namespace Orvanta.Bench.Download;

/// <summary>What one download through the package system measured, as the download child reports it.</summary>
public sealed record ShellRunResult(
    bool Succeeded,
    string Error,
    int Files,
    long Bytes,
    double Seconds,
    long Frames,
    int Samples,
    MemorySample Baseline,
    MemorySample Peak,
    long KernelPeakResident,
    double CpuSeconds = 0);
