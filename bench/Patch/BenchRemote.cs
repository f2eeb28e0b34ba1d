namespace Orvanta.Bench.Patch;

/// <summary>Plain addresses under the benchmark's server (no signed links, as zsync and casync fetch the same files).</summary>
public sealed class BenchRemote(string baseAddress) : Orvanta.Packages.IConcurrentRemoteServices
{
    public string GetRemoteMainURL(string fileName) => baseAddress + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => baseAddress + "/" + fileName;
}
