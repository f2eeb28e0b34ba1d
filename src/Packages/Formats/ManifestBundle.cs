namespace Orvanta.Packages.Formats;

/// <summary>
/// One bundle file of a package. <see cref="Size"/>, <see cref="Crc32"/> and <see cref="Sha256"/>
/// describe the file as stored and downloaded; <see cref="ContentCrc32"/> is the CRC-32 of the
/// engine bundle inside it, which the bundle loader checks after a decryption service has
/// undone the file form (the two are equal when the file is a plain engine bundle).
/// </summary>
public sealed record ManifestBundle(
    string Name,
    string FileName,
    long Size,
    uint Crc32,
    string Sha256,
    uint ContentCrc32);
