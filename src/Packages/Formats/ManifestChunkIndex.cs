namespace Orvanta.Packages.Formats;

/// <summary>
/// The chunk index of a bundle file as the manifest vouches for it: its size and SHA-256. The
/// index lies beside the bundle under <see cref="PackageLayout.ChunkIndexFileName"/>; a client
/// fetches it only to patch a changed bundle from the files it holds, and trusts it only once it
/// matches both (docs/formats.md, "Chunk index").
/// </summary>
public sealed record ManifestChunkIndex(long Size, string Sha256)
{
    /// <summary>The largest index a manifest may name (about 13 million chunks), so a client never holds more for one bundle.</summary>
    public const long MaxBytes = 256L * 1024 * 1024;
}
