using System.Text.Json.Serialization;

namespace Orvanta.Packages.Formats;

/// <summary>
/// One bundle file of a package. <see cref="Size"/>, <see cref="Crc32"/> and <see cref="Sha256"/>
/// describe the file as stored and downloaded; <see cref="ContentCrc32"/> is the CRC-32 of the
/// engine bundle inside it, which the bundle loader checks after a decryption service has
/// undone the file form (the two are equal when the file is a plain engine bundle). Every
/// member but <see cref="ChunkIndex"/> has always been written, so a manifest missing one is
/// damaged and refused; <see cref="ChunkIndex"/> is newer and optional: manifests written before
/// it, and bundles built without an index, have none, and are then downloaded whole.
/// </summary>
public sealed record ManifestBundle(
    [property: JsonRequired] string Name,
    [property: JsonRequired] string FileName,
    [property: JsonRequired] long Size,
    [property: JsonRequired] uint Crc32,
    [property: JsonRequired] string Sha256,
    [property: JsonRequired] uint ContentCrc32,
    ManifestChunkIndex? ChunkIndex = null);
