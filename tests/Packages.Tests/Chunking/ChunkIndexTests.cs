/*
 * Builds a real chunk index from seeded random data, then checks that ChunkIndex.Read restores it
 * and refuses damaged or shortened copies. The damage cases write at fixed byte offsets, so they
 * depend on the binary layout and must move with it if fields are added or shifted.
 */
using System.Buffers.Binary;
using Orvanta.Packages.Chunking;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Tests.Chunking;

public sealed class ChunkIndexTests
{
    private static readonly ChunkParameters Small = new(1024, 4096, 16384);

    /// <summary>
    /// The fixed seed gives the same index on each run, and the array is new on each call, so a
    /// case may damage it without touching another's.
    /// </summary>
    private static byte[] SampleIndex()
    {
        var data = new byte[200_000];
        new Random(5).NextBytes(data);
        return ChunkIndexer.Index(data, Small).ToBytes();
    }

    [Fact]
    public void IndexReadsBackAsWritten()
    {
        var bytes = SampleIndex();
        var index = ChunkIndex.Read(bytes, "x.chunks");
        Assert.Equal(200_000, index.FileLength);
        Assert.Equal(Small, index.Parameters);
        Assert.Equal(bytes, index.ToBytes());
    }

    /// <summary>
    /// Each case spoils one field of a sound index, so the refusal can be put down to that field.
    /// 5000 lies between the powers 4096 and 8192; 20000 exceeds the maximum of 16384 and 10 is
    /// below the minimum of 1024. A newer version has its own failure kind, apart from plain
    /// damage.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, PackageFailureKind> Damages => new()
    {
        { "magic", b => b[0] ^= 1, PackageFailureKind.Malformed },
        { "newer version", b => b[8] = 3, PackageFailureKind.FormatTooNew },
        { "unknown hash", b => b[10] = 9, PackageFailureKind.Malformed },
        { "average not a power of two", b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 5000), PackageFailureKind.Malformed },
        { "file length", b => b[24] ^= 1, PackageFailureKind.Malformed },
        { "count", b => b[32] ^= 1, PackageFailureKind.Malformed },
        { "a chunk longer than the maximum", b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(ChunkIndex.HeaderBytes), 20000), PackageFailureKind.Malformed },
        { "a chunk shorter than the minimum", b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(ChunkIndex.HeaderBytes), 10), PackageFailureKind.Malformed },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedIndexIsRefused(string field, Action<byte[]> damage, PackageFailureKind kind)
    {
        _ = field;
        var bytes = SampleIndex();
        damage(bytes);
        var refused = Assert.Throws<PackageFormatException>(() => ChunkIndex.Read(bytes, "x.chunks"));
        Assert.Equal(kind, refused.Failure.Kind);
        Assert.Contains("x.chunks", refused.Message);
    }

    [Fact]
    public void TruncatedIndexIsRefused()
    {
        var bytes = SampleIndex();
        // One byte short cuts into the last entry; 20 bytes end inside the header, before the file
        // length at offset 24.
        Assert.Throws<PackageFormatException>(() => ChunkIndex.Read(bytes.AsSpan(0, bytes.Length - 1), "x.chunks"));
        Assert.Throws<PackageFormatException>(() => ChunkIndex.Read(bytes.AsSpan(0, 20), "x.chunks"));
    }
}
