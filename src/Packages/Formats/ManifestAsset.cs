using System.Text.Json.Serialization;

namespace Orvanta.Packages.Formats;

/// <summary>
/// One asset of a package: its location (the address game code loads it by), GUID, type and
/// bundle, and the SHA-256 of its bytes (lower-case hex). The hash is covered by the manifest's
/// signature, so code loaded from a package can be checked byte for byte before it runs;
/// manifests written before it existed leave it null. The hash is held as its 32 bytes;
/// <see cref="Sha256"/> makes the text when asked.
/// </summary>
public sealed record ManifestAsset(
    [property: JsonRequired] string Location,
    [property: JsonRequired] string Guid,
    [property: JsonRequired] AssetType Type,
    [property: JsonRequired] string Bundle,
    string? Sha256 = null)
{
    private readonly Sha256Text _sha256 = Sha256Text.From(Sha256);

    public string? Sha256
    {
        get => _sha256.Text;
        init => _sha256 = Sha256Text.From(value);
    }

    /// <summary>An asset read from a manifest's binary form, whose hash (when it has one) is its 32 bytes.</summary>
    internal ManifestAsset(string location, string guid, AssetType type, string bundle, ReadOnlySpan<byte> sha256)
        : this(location, guid, type, bundle)
    {
        _sha256 = Sha256Text.From(sha256);
    }
}
