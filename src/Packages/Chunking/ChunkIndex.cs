using System.Buffers.Binary;
using System.Globalization;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Chunking;

/// <summary>
/// Where a file's content-defined chunks lie and what they are called (docs/formats.md, "Chunk
/// index"): the chunking sizes, the file's length, then each chunk's length and name in file
/// order. The builder writes one beside every bundle; a client holds one for each file it may take
/// chunks from.
/// </summary>
public sealed class ChunkIndex
{
    public static ReadOnlySpan<byte> Magic => "ORVCHIDX"u8;

    /// <summary>The version of this layout, the whole list in one file: what builders before paged indexes wrote, and what a client keeps.</summary>
    public const int FormatVersion = 1;

    /// <summary>The newest version this release reads (<see cref="ChunkIndexTop"/>, the paged layout).</summary>
    public const int NewestVersion = ChunkIndexTop.FormatVersion;

    /// <summary>Chunk names are the first 16 bytes of BLAKE3 (<see cref="ChunkId"/>).</summary>
    public const byte Blake3First16 = 1;

    public const int HeaderBytes = 40;

    public const int EntryBytes = 4 + ChunkId.Bytes;

    private readonly long[] _offsets;

    /// <summary>Flag of the header: the builder also cut where the bundle's entries begin.</summary>
    internal const uint CutAtEntriesFlag = 1;

    private ChunkIndex(ChunkParameters parameters, int[] lengths, ChunkId[] ids, bool cutAtEntries)
    {
        Parameters = parameters;
        CutAtEntries = cutAtEntries;
        Lengths = lengths;
        Ids = ids;
        _offsets = new long[lengths.Length + 1];
        for (var i = 0; i < lengths.Length; i++)
        {
            _offsets[i + 1] = _offsets[i] + lengths[i];
        }
    }

    public ChunkParameters Parameters { get; }

    /// <summary>
    /// The builder cut the bundle where its entries begin as well as by content, so chunks may be
    /// shorter than the minimum there; a client cutting an earlier version itself (by content only)
    /// would miss those cuts, so it takes that version's own index where it can.
    /// </summary>
    public bool CutAtEntries { get; }

    public IReadOnlyList<int> Lengths { get; }

    public IReadOnlyList<ChunkId> Ids { get; }

    public int Count => Lengths.Count;

    public long FileLength => _offsets[^1];

    /// <summary>Where chunk <paramref name="index"/> starts; <see cref="Count"/> gives the file's length.</summary>
    public long OffsetOf(int index) => _offsets[index];

    /// <summary>The bytes of the index file.</summary>
    public long FileBytes => HeaderBytes + (long)Count * EntryBytes;

    public static ChunkIndex Create(ChunkParameters parameters, int[] lengths, ChunkId[] ids, bool cutAtEntries = false)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (lengths.Length != ids.Length)
        {
            throw new ArgumentException("every chunk needs a length and a name");
        }
        return new ChunkIndex(parameters, lengths, ids, cutAtEntries);
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[FileBytes];
        WriteHeader(bytes, Parameters, FileLength, Count, CutAtEntries);
        WriteEntries(bytes.AsSpan(HeaderBytes), 0, Count);
        return bytes;
    }

    /// <summary>The entries alone, as the pages file of a paged index holds them.</summary>
    public byte[] ToPagesBytes()
    {
        var bytes = new byte[(long)Count * EntryBytes];
        WriteEntries(bytes, 0, Count);
        return bytes;
    }

    /// <summary>Writes the entries of <paramref name="count"/> chunks from <paramref name="first"/> at the start of <paramref name="into"/>.</summary>
    internal void WriteEntries(Span<byte> into, int first, int count)
    {
        var at = 0;
        for (var i = first; i < first + count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(into[at..], Lengths[i]);
            Ids[i].Write(into[(at + 4)..]);
            at += EntryBytes;
        }
    }

    internal static void WriteHeader(Span<byte> span, ChunkParameters parameters, long fileLength, int count, bool cutAtEntries)
    {
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], FormatVersion);
        span[10] = Blake3First16;
        span[11] = ChunkId.Bytes;
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], parameters.MinSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], parameters.AverageSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], parameters.MaxSize);
        BinaryPrimitives.WriteInt64LittleEndian(span[24..], fileLength);
        BinaryPrimitives.WriteInt32LittleEndian(span[32..], count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[36..], cutAtEntries ? CutAtEntriesFlag : 0);
    }

    /// <summary>
    /// Reads the fields both layouts share (the first 40 bytes), refusing a version newer than this
    /// release reads with a message to update, and any other version than <paramref name="version"/>.
    /// </summary>
    internal static (ChunkParameters Parameters, long FileLength, int Count, bool CutAtEntries) ReadHeader(ReadOnlySpan<byte> bytes, string name, int version, int headerBytes)
    {
        if (bytes.Length < headerBytes || !bytes.StartsWith(Magic))
        {
            throw Refused(name, "it does not start with a chunk index header");
        }
        var found = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (found > NewestVersion)
        {
            throw new PackageFormatException(new PackageFailure(PackageFailureKind.FormatTooNew,
                $"The chunk index '{name}' has format version {found}; this release reads versions {FormatVersion} to {NewestVersion}. Update the application.") { File = name });
        }
        if (found != version || bytes[10] != Blake3First16 || bytes[11] != ChunkId.Bytes)
        {
            throw Refused(name, found == ChunkIndexTop.FormatVersion && version == FormatVersion
                ? "it is the top table of a paged index, which is read with its pages"
                : $"it has format version {found}, hash {bytes[10]} of {bytes[11]} bytes, where version {version} was expected");
        }
        var min = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        var average = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        var max = BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]);
        if (ChunkParameters.Problem(min, average, max) is { } problem)
        {
            throw Refused(name, problem);
        }
        var fileLength = BinaryPrimitives.ReadInt64LittleEndian(bytes[24..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[32..]);
        // Flags a later release defines and this one does not know change nothing it reads.
        var flags = BinaryPrimitives.ReadUInt32LittleEndian(bytes[36..]);
        if (count < 0 || fileLength < 0 || fileLength > ManifestRules.MaxBundleBytes || (count == 0) != (fileLength == 0))
        {
            throw Refused(name, $"it describes a file of {fileLength} bytes in {count} chunks");
        }
        return (new ChunkParameters(min, average, max), fileLength, count, (flags & CutAtEntriesFlag) != 0);
    }

    /// <summary>
    /// Reads an index, refusing one whose fields do not hold together (a length that is not the sum
    /// of its chunks, a chunk outside the sizes, a count the bytes do not hold), with a message that
    /// names <paramref name="name"/>.
    /// </summary>
    public static ChunkIndex Read(ReadOnlySpan<byte> bytes, string name)
    {
        var (parameters, fileLength, count, cutAtEntries) = ReadHeader(bytes, name, FormatVersion, HeaderBytes);
        var min = parameters.MinSize;
        var max = parameters.MaxSize;
        if ((long)count * EntryBytes != bytes.Length - HeaderBytes)
        {
            throw Refused(name, $"it announces {count} chunks in {bytes.Length} bytes");
        }
        var lengths = new int[count];
        var ids = new ChunkId[count];
        long sum = 0;
        var at = HeaderBytes;
        for (var i = 0; i < count; i++)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            // Every chunk but the last is cut at the minimum size or later, unless the builder also cut at the bundle's entries.
            if (length < 1 || length > max || (length < min && i != count - 1 && !cutAtEntries))
            {
                throw Refused(name, $"chunk {i} is {length} bytes, outside the sizes {min} to {max}");
            }
            lengths[i] = length;
            ids[i] = ChunkId.Read(bytes[(at + 4)..]);
            sum += length;
            at += EntryBytes;
        }
        if (sum != fileLength)
        {
            throw Refused(name, $"its chunks add up to {sum} bytes, and it names a file of {fileLength}");
        }
        return new ChunkIndex(parameters, lengths, ids, cutAtEntries);
    }

    internal static PackageFormatException Refused(string name, string why) =>
        new(new PackageFailure(PackageFailureKind.Malformed, $"The chunk index '{name}' is damaged: {why}. It is not used.") { File = name });

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Count} chunks of {FileLength} bytes ({Parameters})");
}
