/*
 * Checks where content-defined chunking cuts a file and how chunks are named. Most tests index
 * seeded random data with small chunk sizes and examine the resulting lengths, offsets and ids;
 * the rest pin the gear table, the hash and the accepted parameters. Cuts and names must come out
 * the same for publisher and client, since chunks are matched by id, so a change that breaks the
 * pinned values also stops new indexes from matching old ones.
 */
using Orvanta.Packages.Chunking;

namespace Orvanta.Packages.Tests.Chunking;

public sealed class ContentChunkerTests
{
    private static readonly ChunkParameters Small = new(1024, 4096, 16384);

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Edits of a 1 MiB file: where, what is removed, and how many bytes are put in.</summary>
    public static TheoryData<string, int, int, int> Edits => new()
    {
        { "insert at the front", 0, 0, 3000 },
        { "insert in the middle", 500_000, 0, 777 },
        { "one byte inserted", 300_001, 0, 1 },
        { "delete in the middle", 400_000, 20_000, 0 },
        { "replace a stretch", 600_000, 50_000, 50_000 },
        { "append", 1 << 20, 0, 40_000 },
        { "cut the end", (1 << 20) - 30_000, 30_000, 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void CutsAwayFromAnEditStayWhereTheyWere(string edit, int at, int removed, int inserted)
    {
        _ = edit;
        var original = RandomBytes(1 << 20, 1);
        // The bytes before the edit, the new bytes, then the old file from at + removed on.
        // Deleting 20,000 at 400,000 therefore resumes at 420,000. The new bytes use another seed
        // so they do not repeat the original's start.
        var edited = original[..at].Concat(RandomBytes(inserted, 2)).Concat(original[(at + removed)..]).ToArray();
        var before = ChunkIndexer.Index(original, Small);
        var after = ChunkIndexer.Index(edited, Small);
        // Chunks are compared by id and not by position, so a chunk that merely moved counts as
        // kept.
        var kept = before.Ids.ToHashSet();
        var changedBytes = 0L;
        for (var i = 0; i < after.Count; i++)
        {
            if (!kept.Contains(after.Ids[i]))
            {
                changedBytes += after.Lengths[i];
            }
        }
        // One edited region costs what it put in plus about a chunk on each side, never the file.
        Assert.InRange(changedBytes, inserted, inserted + 3L * Small.MaxSize);
        // Replacing 50,000 bytes may change up to 50,000 + 3 * 16,384 = 99,152 bytes, well under a
        // quarter of the file (262,144).
        Assert.True(changedBytes < edited.Length / 4, $"{changedBytes} of {edited.Length} bytes changed");
    }

    [Fact]
    public void ChunksKeepToTheSizesAndAverageNearTheTarget()
    {
        var data = RandomBytes(8 << 20, 3);
        var index = ChunkIndexer.Index(data, Small);
        Assert.Equal(data.Length, index.FileLength);
        // The last chunk is left out, because it ends where the file ends and may be shorter than
        // the minimum.
        for (var i = 0; i < index.Count - 1; i++)
        {
            Assert.InRange(index.Lengths[i], Small.MinSize, Small.MaxSize);
        }
        var average = (double)data.Length / index.Count;
        // For an average of 4096 this allows 3072 to 6144: the minimum and maximum sizes pull the
        // real mean away from the target.
        Assert.InRange(average, Small.AverageSize * 0.75, Small.AverageSize * 1.5);
    }

    [Fact]
    public void CutsGivenByTheBuilderAreChunkBoundariesAndReadBack()
    {
        var data = RandomBytes(200_000, 8);
        // The first cut leaves 10 bytes before it and the next two lie 100 apart, so given cuts
        // take precedence over the minimum of 1024.
        long[] cuts = [10, 50_000, 50_100, 123_457];
        var index = ChunkIndexer.Index(data, Small, cuts);
        // One more offset than there are chunks, so the end of the last chunk is among the
        // boundaries too.
        var boundaries = Enumerable.Range(0, index.Count + 1).Select(index.OffsetOf).ToHashSet();
        Assert.All(cuts, c => Assert.Contains(c, boundaries));
        var read = ChunkIndex.Read(index.ToBytes(), "cut.chunks");
        // The flag has to survive the round trip, as it marks an index whose chunks may be shorter
        // than the minimum.
        Assert.True(read.CutAtEntries);
        Assert.Equal(index.ToBytes(), read.ToBytes());
    }

    [Fact]
    public void IndexingAFileMatchesIndexingItsBytes()
    {
        using var folder = new Orvanta.Tests.Shared.TempFolder();
        // Longer than one read, so cuts across the reader's pieces are covered.
        var data = RandomBytes(9 << 20, 4);
        var path = Path.Combine(folder.Path, "data.bin");
        File.WriteAllBytes(path, data);
        var fromFile = ChunkIndexer.IndexFile(path, ChunkParameters.Default);
        var fromBytes = ChunkIndexer.Index(data, ChunkParameters.Default);
        Assert.Equal(fromBytes.ToBytes(), fromFile.ToBytes());
    }

    [Fact]
    public void GearTableIsTheDocumentedSplitMix64Sequence()
    {
        // The state advances before each output, and sums and products wrap at 64 bits. Any other
        // start, order or constant gives a different table, and with it different cuts for the
        // same file.
        var state = 0x4F52564348554E4BUL;
        for (var i = 0; i < 256; i++)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            Assert.Equal(z ^ (z >> 31), ContentChunker.Gear[i]);
        }
    }

    [Fact]
    public void ChunkNamesAreTheFirstBytesOfBlake3()
    {
        // BLAKE3 of no input begins af1349b9f5f9a1a6 a0404dea36dcc949.
        Assert.Equal("af1349b9f5f9a1a6a0404dea36dcc949", ChunkId.Of([]).ToString());
    }

    /// <summary>
    /// The rows break different rules: a minimum of zero, an average of 3000 that is no power of
    /// two, a minimum above the average, and a maximum of 32 MiB whose other two sizes are
    /// acceptable.
    /// </summary>
    [Theory]
    [InlineData(0, 64, 128)]
    [InlineData(1024, 3000, 8192)]
    [InlineData(4096, 1024, 8192)]
    [InlineData(1024, 4096, 32 * 1024 * 1024)]
    public void SizesThatCannotWorkAreRefused(int min, int average, int max) =>
        Assert.Throws<ArgumentException>(() => new ChunkParameters(min, average, max));
}
