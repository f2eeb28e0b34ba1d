namespace Orvanta.Packages.Formats;

/// <summary>What <see cref="PackageWriter.Write(string, ManifestSigner)"/> put into the output folder.</summary>
public sealed record PackageWriteResult(
    PackageManifest Manifest,
    string VersionFileName,
    string ManifestFileName,
    IReadOnlyList<string> BundleFileNames,
    IReadOnlyList<string>? ChunkIndexFileNames = null);
