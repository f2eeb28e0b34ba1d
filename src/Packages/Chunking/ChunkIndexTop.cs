using System.Buffers.Binary;
using System.Numerics;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Chunking;

/// <summary>
/// The top table of a paged chunk index (docs/formats.md, "Chunk index", version 2): the header
/// of the index and, per page of chunk entries, how many chunks it holds, how many bytes of the
/// file they cover and its name. The manifest vouches for this table; the pages lie in a file of
/// their own, so a client fetches the table and then only the pages it does not already hold.
/// Pages are cut by content (a page ends after a chunk whose name meets a test), so an edit
/// changes only the pages of the chunks it changed, and a client finds the pages of the file it
/// holds by cutting that file's chunk list the same way.
/// </summary>
public sealed class ChunkIndexTop
{
    public const int FormatVersion = 2;

    public const int HeaderBytes = 48;

    public const int PageEntryBytes = 4 + 8 + ChunkId.Bytes;

    /// <summary>A page holds at most this many times its average number of chunks, so one page never grows without bound.</summary>
    public const int LongestPageFactor = 16;

    private ChunkIndexTop(ChunkParameters parameters, bool cutAtEntries, long fileLength, int chunkCount, int pageAverage, ChunkPage[] pages)
    {
        Parameters = parameters;
        CutAtEntries = cutAtEntries;
        FileLength = fileLength;
        ChunkCount = chunkCount;
        PageAverage = pageAverage;
        Pages = pages;
    }

    public ChunkParameters Parameters { get; }

    public bool CutAtEntries { get; }

    public long FileLength { get; }

    public int ChunkCount { get; }

    /// <summary>The average number of chunks a page holds: a page ends after a chunk whose name's low bits under it are zero.</summary>
    public int PageAverage { get; }

    public IReadOnlyList<ChunkPage> Pages { get; }

    /// <summary>The bytes of the pages file.</summary>
    public long PagesFileBytes => (long)ChunkCount * ChunkIndex.EntryBytes;

    /// <summary>
    /// The average page for an index of <paramref name="chunkCount"/> chunks: the power of two
    /// nearest above its square root (16 to 4,096), which keeps the table and the pages an edit
    /// touches about equally small.
    /// </summary>
    public static int PageAverageFor(int chunkCount) =>
        (int)Math.Clamp(BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(Math.Sqrt(Math.Max(1, chunkCount)))), 16, 4096);

    /// <summary>The top table of a whole index, with its pages cut the standard way.</summary>
    public static ChunkIndexTop Of(ChunkIndex index) => Of(index, PageAverageFor(index.Count));

    public static ChunkIndexTop Of(ChunkIndex index, int pageAverage)
    {
        ArgumentNullException.ThrowIfNull(index);
        var pages = new List<ChunkPage>();
        foreach (var (first, count) in CutPages(index, pageAverage))
        {
            pages.Add(new ChunkPage(first, count, index.OffsetOf(first), index.OffsetOf(first + count) - index.OffsetOf(first), NameOf(index, first, count)));
        }
        return new ChunkIndexTop(index.Parameters, index.CutAtEntries, index.FileLength, index.Count, pageAverage, [.. pages]);
    }

    /// <summary>Where the pages of <paramref name="index"/> begin and how many chunks each holds, cut with <paramref name="pageAverage"/>.</summary>
    public static IEnumerable<(int First, int Count)> CutPages(ChunkIndex index, int pageAverage)
    {
        ArgumentNullException.ThrowIfNull(index);
        var mask = (ulong)pageAverage - 1;
        var longest = pageAverage * LongestPageFactor;
        var first = 0;
        for (var i = 0; i < index.Count; i++)
        {
            if ((index.Ids[i].Second & mask) == 0 || i + 1 - first == longest || i == index.Count - 1)
            {
                yield return (first, i + 1 - first);
                first = i + 1;
            }
        }
    }

    /// <summary>The name of the page of <paramref name="count"/> chunks from <paramref name="first"/>: BLAKE3 of its entries as the pages file holds them.</summary>
    public static ChunkId NameOf(ChunkIndex index, int first, int count)
    {
        ArgumentNullException.ThrowIfNull(index);
        var bytes = new byte[count * ChunkIndex.EntryBytes];
        index.WriteEntries(bytes, first, count);
        return ChunkId.Of(bytes);
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + (long)Pages.Count * PageEntryBytes];
        var span = bytes.AsSpan();
        ChunkIndex.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], FormatVersion);
        span[10] = ChunkIndex.Blake3First16;
        span[11] = ChunkId.Bytes;
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], Parameters.MinSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], Parameters.AverageSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], Parameters.MaxSize);
        BinaryPrimitives.WriteInt64LittleEndian(span[24..], FileLength);
        BinaryPrimitives.WriteInt32LittleEndian(span[32..], ChunkCount);
        BinaryPrimitives.WriteUInt32LittleEndian(span[36..], CutAtEntries ? ChunkIndex.CutAtEntriesFlag : 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], PageAverage);
        BinaryPrimitives.WriteInt32LittleEndian(span[44..], Pages.Count);
        var at = HeaderBytes;
        foreach (var page in Pages)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], page.ChunkCount);
            BinaryPrimitives.WriteInt64LittleEndian(span[(at + 4)..], page.FileBytes);
            page.Name.Write(span[(at + 12)..]);
            at += PageEntryBytes;
        }
        return bytes;
    }

    /// <summary>Whether <paramref name="bytes"/> start like a chunk index of this version (the top table of a paged one).</summary>
    public static bool IsPaged(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 10 && bytes.StartsWith(ChunkIndex.Magic) && BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]) == FormatVersion;

    /// <summary>Reads a top table, refusing one whose fields do not hold together, with a message that names <paramref name="name"/>.</summary>
    public static ChunkIndexTop Read(ReadOnlySpan<byte> bytes, string name)
    {
        var (parameters, fileLength, count, cutAtEntries) = ChunkIndex.ReadHeader(bytes, name, FormatVersion, HeaderBytes);
        var pageAverage = BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]);
        var pageCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[44..]);
        if (pageAverage < 1 || !BitOperations.IsPow2(pageAverage) || pageAverage > 1 << 20)
        {
            throw ChunkIndex.Refused(name, $"its pages average {pageAverage} chunks, not a power of two up to 2^20");
        }
        if ((long)count * ChunkIndex.EntryBytes > ManifestChunkIndex.MaxBytes)
        {
            // A whole index is held in memory once its pages arrive: no more than the largest a manifest may name.
            throw ChunkIndex.Refused(name, $"its {count} chunks would need pages of more than {ManifestChunkIndex.MaxBytes} bytes");
        }
        if (pageCount < 0 || (long)pageCount * PageEntryBytes != bytes.Length - HeaderBytes || pageCount > count || (pageCount == 0) != (count == 0))
        {
            throw ChunkIndex.Refused(name, $"it announces {pageCount} pages of {count} chunks in {bytes.Length} bytes");
        }
        var pages = new ChunkPage[pageCount];
        var first = 0;
        long offset = 0;
        var at = HeaderBytes;
        for (var p = 0; p < pageCount; p++)
        {
            var chunks = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            var covered = BinaryPrimitives.ReadInt64LittleEndian(bytes[(at + 4)..]);
            if (chunks < 1 || chunks > count - first || chunks > (long)pageAverage * LongestPageFactor || covered < chunks || covered > (long)chunks * parameters.MaxSize || covered > fileLength - offset)
            {
                throw ChunkIndex.Refused(name, $"page {p} holds {chunks} chunks of {covered} bytes, which the index cannot hold");
            }
            pages[p] = new ChunkPage(first, chunks, offset, covered, ChunkId.Read(bytes[(at + 12)..]));
            first += chunks;
            offset += covered;
            at += PageEntryBytes;
        }
        if (first != count || offset != fileLength)
        {
            throw ChunkIndex.Refused(name, $"its pages hold {first} chunks of {offset} bytes, and it names {count} chunks of {fileLength}");
        }
        return new ChunkIndexTop(parameters, cutAtEntries, fileLength, count, pageAverage, pages);
    }

    /// <summary>
    /// The entries of the pages that <paramref name="held"/> (indexes of files a client holds,
    /// their chunk lists cut into pages as this table cuts) already carry, in a buffer of
    /// <see cref="PagesFileBytes"/> at their places, and the numbers of the pages they lack, which
    /// are to be fetched into it before <see cref="Assemble"/>.
    /// </summary>
    public byte[] EntriesHeldIn(IEnumerable<ChunkIndex> held, out List<int> missing)
    {
        ArgumentNullException.ThrowIfNull(held);
        var wanted = new Dictionary<ChunkId, int>();
        for (var p = 0; p < Pages.Count; p++)
        {
            wanted.TryAdd(Pages[p].Name, Pages[p].ChunkCount);
        }
        var found = new Dictionary<ChunkId, (ChunkIndex Index, int First)>();
        foreach (var index in held)
        {
            foreach (var (first, count) in CutPages(index, PageAverage))
            {
                var name = NameOf(index, first, count);
                if (wanted.TryGetValue(name, out var chunks) && chunks == count)
                {
                    found.TryAdd(name, (index, first));
                }
            }
        }
        var entries = new byte[PagesFileBytes];
        missing = [];
        for (var p = 0; p < Pages.Count; p++)
        {
            var page = Pages[p];
            if (found.TryGetValue(page.Name, out var at))
            {
                at.Index.WriteEntries(entries.AsSpan((int)page.PagesOffset, page.PagesBytes), at.First, page.ChunkCount);
            }
            else
            {
                missing.Add(p);
            }
        }
        return entries;
    }

    /// <summary>
    /// The whole index from this table and the entries of every page (<paramref name="entries"/>
    /// holds <see cref="PagesFileBytes"/> bytes, the pages in order); a page whose entries do not
    /// carry its name, or cover other bytes of the file than the table says, is refused.
    /// </summary>
    public ChunkIndex Assemble(ReadOnlySpan<byte> entries, string name)
    {
        if (entries.Length != PagesFileBytes)
        {
            throw ChunkIndex.Refused(name, $"its pages hold {entries.Length} bytes, and its table names {PagesFileBytes}");
        }
        for (var p = 0; p < Pages.Count; p++)
        {
            if (ChunkId.Of(entries.Slice((int)Pages[p].PagesOffset, Pages[p].PagesBytes)) != Pages[p].Name)
            {
                throw ChunkIndex.Refused(name, $"page {p} does not carry the name its table gives it");
            }
        }
        var whole = new byte[ChunkIndex.HeaderBytes + entries.Length];
        ChunkIndex.WriteHeader(whole, Parameters, FileLength, ChunkCount, CutAtEntries);
        entries.CopyTo(whole.AsSpan(ChunkIndex.HeaderBytes));
        var index = ChunkIndex.Read(whole, name);
        foreach (var page in Pages)
        {
            if (index.OffsetOf(page.FirstChunk + page.ChunkCount) - index.OffsetOf(page.FirstChunk) != page.FileBytes)
            {
                throw ChunkIndex.Refused(name, $"the page of chunks {page.FirstChunk} to {page.FirstChunk + page.ChunkCount - 1} covers other bytes than its table says");
            }
        }
        return index;
    }
}
