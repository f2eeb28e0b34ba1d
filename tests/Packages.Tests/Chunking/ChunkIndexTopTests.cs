/*
 * Splits a chunk index into a small top table and separate pages, and checks the path a client
 * takes: read the top table, take the entries it can from indexes it holds, fetch the missing
 * pages and assemble the whole. Comparing ToBytes of the assembled and the direct index shows that
 * nothing is lost on the way.
 */
using System.Buffers.Binary;
using Orvanta.Packages.Chunking;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Tests.Chunking;

/// <summary>The paged index: its top table and pages read back as the whole index, pages an edit does not reach keep their names, and damage is refused.</summary>
public sealed class ChunkIndexTopTests
{
    private static readonly ChunkParameters Small = new(1024, 4096, 16384);

    /// <summary>
    /// Seeded, so the same call gives the same bytes. Edits use seeds other than 5, because the
    /// same seed would repeat the start of the sample file and the inserted bytes would not be new.
    /// </summary>
    private static byte[] Data(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>
    /// 2,000,000 bytes at an average of 4096 make roughly 490 chunks, enough to fill many pages.
    /// </summary>
    private static ChunkIndex Sample() => ChunkIndexer.Index(Data(2_000_000, 5), Small);

    [Fact]
    public void TopTableAndPagesReadBackAsTheWholeIndex()
    {
        var index = Sample();
        var top = ChunkIndexTop.Read(ChunkIndexTop.Of(index).ToBytes(), "x.chunks");

        // With just a page or two, a result of few missing pages would prove nothing about the
        // edits below.
        Assert.True(top.Pages.Count > 8, $"{top.Pages.Count} pages");
        Assert.Equal(index.ToBytes(), top.Assemble(index.ToPagesBytes(), "x.pages").ToBytes());
        // Everything is held when the client holds the same file: no page is fetched.
        top.EntriesHeldIn([index], out var missing);
        Assert.Empty(missing);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Edits => new()
    {
        { "insert at the front", d => [.. Data(10_000, 7), .. d] },
        { "insert in the middle", d => [.. d[..1_000_000], .. Data(300, 8), .. d[1_000_000..]] },
        { "delete in the middle", d => [.. d[..700_000], .. d[720_000..]] },
        { "delete at the end", d => d[..1_990_000] },
        { "append", d => [.. d, .. Data(50_000, 9)] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditChangesOnlyThePagesOfTheChunksItTouches(string edit, Func<byte[], byte[]> change)
    {
        _ = edit;
        var data = Data(2_000_000, 5);
        var old = ChunkIndexer.Index(data, Small);
        var next = ChunkIndexer.Index(change(data), Small);
        var top = ChunkIndexTop.Of(next);

        // The result is laid out like the full pages file, with the pages listed in missing still
        // to be filled in.
        var entries = top.EntriesHeldIn([old], out var missing);

        // An edit changes at least one page, and a second when the changed chunks reach over a
        // page boundary.
        Assert.InRange(missing.Count, 1, 2);
        // The held pages and the fetched ones make the new index.
        var pages = next.ToPagesBytes();
        // Stands in for the download: the missing pages alone are copied, each to its own offset.
        // Copying all pages would hide a held page that was filled in wrongly.
        foreach (var p in missing)
        {
            pages.AsSpan((int)top.Pages[p].PagesOffset, top.Pages[p].PagesBytes).CopyTo(entries.AsSpan((int)top.Pages[p].PagesOffset));
        }
        Assert.Equal(next.ToBytes(), top.Assemble(entries, "x.pages").ToBytes());
    }

    /// <summary>
    /// Damage goes either to the top table or to the pages, and a case leaves the other array
    /// alone. The offsets follow the top table's layout: version at 8, page average at 40, page
    /// count at 44, page entries from HeaderBytes.
    /// </summary>
    public static TheoryData<string, Action<byte[], byte[]>, PackageFailureKind> Damages => new()
    {
        { "a page's entry", (_, pages) => pages[5] ^= 1, PackageFailureKind.Malformed },
        { "a page's chunk count", (top, _) => top[ChunkIndexTop.HeaderBytes] ^= 1, PackageFailureKind.Malformed },
        { "the page count", (top, _) => top[44] ^= 1, PackageFailureKind.Malformed },
        { "page average not a power of two", (top, _) => BinaryPrimitives.WriteInt32LittleEndian(top.AsSpan(40), 12), PackageFailureKind.Malformed },
        { "newer version", (top, _) => top[8] = 3, PackageFailureKind.FormatTooNew },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedTableOrPageIsRefused(string field, Action<byte[], byte[]> damage, PackageFailureKind kind)
    {
        _ = field;
        var index = Sample();
        var top = ChunkIndexTop.Of(index).ToBytes();
        var pages = index.ToPagesBytes();
        damage(top, pages);

        // Read sees the top table alone, so a damaged page can come to light no earlier than
        // Assemble; both calls therefore sit inside the same assertion.
        var refused = Assert.Throws<PackageFormatException>(() => ChunkIndexTop.Read(top, "x.chunks").Assemble(pages, "x.pages"));
        Assert.Equal(kind, refused.Failure.Kind);
    }
}
