namespace Orvanta.Bench.Download;

/// <summary>A bundle set to build, serve and download in alternating rounds.</summary>
public sealed record BundleSet(string Name, int Bundles, int MinMb, int MaxMb, int Rounds)
{
    public string Label => $"{Bundles} × {MinMb}–{MaxMb} MB";
}
