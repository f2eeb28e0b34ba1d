using System.Text.Json.Serialization;

namespace Orvanta.Packages.Formats;

/// <summary>
/// One asset of a package: its location (the address game code loads it by), GUID, type and
/// bundle, and the SHA-256 of its bytes (lower-case hex). The hash is covered by the manifest's
/// signature, so code loaded from a package can be checked byte for byte before it runs;
/// manifests written before it existed leave it null.
/// </summary>
public sealed record ManifestAsset(
    [property: JsonRequired] string Location,
    [property: JsonRequired] string Guid,
    [property: JsonRequired] AssetType Type,
    [property: JsonRequired] string Bundle,
    string? Sha256 = null);
