namespace Orvanta.Packages.Formats;

/// <summary>
/// The contents of one package version: its bundle files and the assets in them. Its JSON
/// form, written by <see cref="ManifestSigner.CanonicalBytes"/>, is what gets signed.
/// </summary>
public sealed record PackageManifest(
    int SchemaVersion,
    string PackageName,
    string PackageVersion,
    IReadOnlyList<ManifestBundle> Bundles,
    IReadOnlyList<ManifestAsset> Assets)
{
    /// <summary>The manifest schema this release writes; it reads this and every older one.</summary>
    public const int CurrentSchemaVersion = 1;
}
