using System.Buffers.Binary;

namespace Orvanta.Packages.Chunking;

/// <summary>
/// A chunk's name: the first 16 bytes of the BLAKE3 hash of its bytes (about three times as fast
/// as SHA-256 here, bench/Chunking.Bench). Two chunks with one name are
/// taken to be equal; a rebuilt file is still checked whole against its manifest, so a collision
/// could only cost a fall-back to the whole file, never a wrong file.
/// </summary>
public readonly record struct ChunkId(ulong First, ulong Second)
{
    public const int Bytes = 16;

    public static ChunkId Of(ReadOnlySpan<byte> chunk)
    {
        Span<byte> hash = stackalloc byte[Bytes];
        Blake3.Hasher.Hash(chunk, hash);
        return Read(hash);
    }

    public static ChunkId Read(ReadOnlySpan<byte> bytes) =>
        new(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));

    public void Write(Span<byte> bytes)
    {
        BinaryPrimitives.WriteUInt64BigEndian(bytes, First);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], Second);
    }

    public override string ToString() => $"{First:x16}{Second:x16}";
}
