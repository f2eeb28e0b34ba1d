namespace Orvanta.Packages.Internal;

/// <summary>
/// One line of a journal: a bundle file verified at this size with this SHA-256. Lines written
/// before the hash was recorded carry none (<see cref="Sha256"/> null); they vouch for nothing
/// until the file has been hashed again. The hash is kept as its 32 bytes rather than as text, so
/// the journal of a large package costs no string per line for it.
/// </summary>
internal readonly struct JournalEntry
{
    private readonly UInt128 _first;
    private readonly UInt128 _second;

    /// <param name="sha256">64 lower-case hex digits, or null; any other text vouches for nothing.</param>
    public JournalEntry(long size, string? sha256)
        : this(size, sha256 is null ? default : sha256.AsSpan())
    {
    }

    public JournalEntry(long size, ReadOnlySpan<char> sha256Hex)
    {
        Size = size;
        HasHash = Formats.Sha256Text.TryParse(sha256Hex, out _first, out _second);
    }

    public long Size { get; }

    public bool HasHash { get; }

    /// <summary>The hash as lower-case hex, made on demand (only when a line is written).</summary>
    public string? Sha256 => HasHash ? Formats.Sha256Text.ToHex(_first, _second) : null;

    /// <summary>Whether this line vouches for a file of this size and SHA-256 (its 32 bytes).</summary>
    public bool Vouches(long size, ReadOnlySpan<byte> sha256) =>
        Size == size && HasHash && System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(sha256) == _first
        && System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(sha256[16..]) == _second;

    public bool Vouches(Formats.ManifestBundle bundle) =>
        Size == bundle.Size && HasHash && bundle.Digest.TryGetDigest(out var first, out var second) && first == _first && second == _second;
}
