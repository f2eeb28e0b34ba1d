using System.Text.Json.Serialization;

namespace Orvanta.Packages.Formats;

/// <summary>
/// The contents of one package version: its bundle files and the assets in them. Its JSON
/// form, written by <see cref="ManifestSigner.CanonicalBytes"/>, is what gets signed.
/// <see cref="Release"/> is the release sequence number the builder gives each new version; a
/// client never moves to a lower one, so an old signed manifest cannot be replayed as an update.
/// Manifests written before the number existed carry none and read as release 0.
/// </summary>
public sealed record PackageManifest(
    [property: JsonRequired] int SchemaVersion,
    [property: JsonRequired] string PackageName,
    [property: JsonRequired] string PackageVersion,
    [property: JsonRequired] IReadOnlyList<ManifestBundle> Bundles,
    [property: JsonRequired] IReadOnlyList<ManifestAsset> Assets,
    long Release = 0)
{
    /// <summary>
    /// The next set of manifest keys this release announces, or null (<see cref="ManifestKeySet"/>);
    /// optional, so manifests without it keep the bytes they always had.
    /// </summary>
    public ManifestKeySet? KeySet { get; init; }

    /// <summary>The newest manifest schema this release writes; it reads this and every older one.</summary>
    public const int CurrentSchemaVersion = 2;

    /// <summary>The first schema with <see cref="AssetType.Audio"/> assets. A manifest without them keeps schema 1, so every shell reads it.</summary>
    public const int AudioSchemaVersion = 2;

    /// <summary>The oldest schema that can hold these assets: what the builder writes, so an older shell is refused only a package it could not use.</summary>
    public static int SchemaFor(IEnumerable<ManifestAsset> assets) =>
        assets.Any(a => a.Type == AssetType.Audio) ? AudioSchemaVersion : 1;
}
