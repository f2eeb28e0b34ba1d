using System.Text.Json.Serialization;

namespace Orvanta.Packages.Formats;

/// <summary>
/// One bundle file of a package. <see cref="Size"/>, <see cref="Crc32"/> and <see cref="Sha256"/>
/// describe the file as stored and downloaded; <see cref="ContentCrc32"/> is the CRC-32 of the
/// engine bundle inside it, which the bundle loader checks after a decryption service has
/// undone the file form (the two are equal when the file is a plain engine bundle). Every
/// member but <see cref="ChunkIndex"/> has always been written, so a manifest missing one is
/// damaged and refused; <see cref="ChunkIndex"/> is newer and optional: manifests written before
/// it, and bundles built without an index, have none, and are then downloaded whole. The hash is
/// held as its 32 bytes (a package of a million bundles holds no hash text); <see cref="Sha256"/>
/// makes the text when asked.
/// </summary>
public sealed record ManifestBundle(
    [property: JsonRequired] string Name,
    [property: JsonRequired] string FileName,
    [property: JsonRequired] long Size,
    [property: JsonRequired] uint Crc32,
    string Sha256,
    [property: JsonRequired] uint ContentCrc32,
    ManifestChunkIndex? ChunkIndex = null)
{
    private readonly Sha256Text _sha256 = Sha256Text.From(Sha256);

    /// <summary>The file's SHA-256 as 64 lower-case hex digits (made on each read), or the text given when it was not that.</summary>
    [JsonRequired]
    public string Sha256
    {
        get => _sha256.Text!;
        init => _sha256 = Sha256Text.From(value);
    }

    /// <summary>A bundle read from a manifest's binary form, whose hash is its 32 bytes.</summary>
    internal ManifestBundle(string name, string fileName, long size, uint crc32, ReadOnlySpan<byte> sha256, uint contentCrc32, ManifestChunkIndex? chunkIndex)
        : this(name, fileName, size, crc32, "", contentCrc32, chunkIndex)
    {
        _sha256 = Sha256Text.From(sha256);
    }

    internal Sha256Text Digest => _sha256;
}
