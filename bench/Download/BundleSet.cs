using System.Globalization;

namespace Orvanta.Bench.Download;

/// <summary>A bundle set to build, serve and download; sizes in bytes, drawn evenly between the two bounds.</summary>
public sealed record BundleSet(string Name, int Bundles, long MinBytes, long MaxBytes, double RatioGoal)
{
    public string Label => string.Create(CultureInfo.InvariantCulture, $"{Bundles:N0} × {Size(MinBytes)}–{Size(MaxBytes)}");

    private static string Size(long bytes) =>
        bytes % BenchPackage.Mebibyte == 0 ? $"{bytes / BenchPackage.Mebibyte} MB" : $"{bytes / 1024} KB";
}
