using Orvanta.Packages.Chunking;

namespace Orvanta.Packages.Tests.Chunking;

/// <summary>
/// After an edit the new cuts meet the old ones only some chunks later; the chunks between hold old
/// bytes cut elsewhere, which the planner finds in the seed beside the chunks it holds by name.
/// </summary>
public sealed class PatchPlannerTests
{
    private static readonly ChunkParameters Small = new(1024, 4096, 16384);
    private const int FileBytes = 300_000;

    private static byte[] Random(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The old file, the new one, and the stretch of the new one that is not old data.</summary>
    /// <summary>Edits whose new bytes (from the seed given) make the new cuts miss old ones after them.</summary>
    public static TheoryData<string, int, int, int, int> Edits => new()
    {
        // name, where, bytes inserted, bytes overwritten, seed of the new bytes
        { "insert at the front", 0, 10_000, 0, 2 },
        { "insert in the middle", 150_000, 10_000, 0, 5 },
        { "change in the middle", 150_000, 0, 2_000, 2 },
    };

    private static (byte[] Old, byte[] New, long EditStart, long EditEnd) Edit(int at, int inserted, int overwritten, int seed = 2)
    {
        var old = Random(1, FileBytes);
        var edited = old[..at].Concat(Random(seed, inserted)).Concat(old[at..]).ToArray();
        Random(seed, overwritten).CopyTo(edited.AsSpan(at));
        return (old, edited, at, at + inserted + overwritten);
    }

    private static HeldChunks Seed(byte[] old)
    {
        var held = new HeldChunks(Small);
        held.Add("old", ChunkIndexer.Index(old, Small));
        return held;
    }

    private static SeedReader Reader(params byte[]?[] sources) => (source, offset, into) =>
    {
        if (sources[source] is not { } bytes || offset < 0 || offset + into.Length > bytes.Length)
        {
            return false;
        }
        bytes.AsSpan((int)offset, into.Length).CopyTo(into);
        return true;
    };

    /// <summary>The chunks the plan fetches, as (offset, length) in the new file.</summary>
    private static List<(long Offset, int Length)> Fetched(PatchPlan plan) =>
        Enumerable.Range(0, plan.Target.Count).Where(i => plan.Held[i] is null).Select(i => (plan.Target.OffsetOf(i), plan.Target.Lengths[i])).ToList();

    /// <summary>The file the plan builds: held chunks read where it says, the others from the new file (as fetched).</summary>
    private static byte[] Rebuilt(PatchPlan plan, byte[]?[] sources, byte[] edited)
    {
        var rebuilt = new byte[edited.Length];
        for (var i = 0; i < plan.Target.Count; i++)
        {
            var offset = (int)plan.Target.OffsetOf(i);
            var length = plan.Target.Lengths[i];
            var from = plan.Held[i] is { } at ? sources[at.Source].AsSpan((int)at.Offset, length) : edited.AsSpan(offset, length);
            from.CopyTo(rebuilt.AsSpan(offset));
        }
        return rebuilt;
    }

    private static bool Overlaps((long Offset, int Length) chunk, long start, long end) => chunk.Offset < end && chunk.Offset + chunk.Length > start;

    [Theory]
    [MemberData(nameof(Edits))]
    public void OldBytesCutElsewhereAreTakenFromTheSeedBesideTheChunksItHolds(string edit, int at, int inserted, int overwritten, int seed)
    {
        _ = edit;
        var (old, edited, start, end) = Edit(at, inserted, overwritten, seed);
        var target = ChunkIndexer.Index(edited, Small);
        var held = Seed(old);

        var byName = PatchPlanner.Plan(target, held);
        var beside = PatchPlanner.Plan(target, held, Reader(old));

        // By name alone the chunks after the edit, until the cuts meet again, are fetched though they are old bytes.
        Assert.Contains(Fetched(byName), c => c.Offset >= end);
        // Beside the held chunks only what overlaps the edit is fetched: its bytes and the chunks that straddle its ends.
        var fetched = Fetched(beside);
        Assert.NotEmpty(fetched);
        Assert.All(fetched, c => Assert.True(Overlaps(c, start, end), $"the chunk at {c.Offset} of {c.Length} bytes is old data"));
        Assert.True(beside.RemoteBytes < byName.RemoteBytes);
        Assert.Equal(edited, Rebuilt(beside, [old], edited));
    }

    [Fact]
    public void ANeighbourWhoseSeedBytesNameAnotherChunkIsFetched()
    {
        // The old bytes before the seed's chunk are not the new file's there: their hash differs, the chunk travels.
        var (old, edited, start, end) = Edit(150_000, 0, 2_000);
        var target = ChunkIndexer.Index(edited, Small);
        var plan = PatchPlanner.Plan(target, Seed(old), Reader(old));

        var touching = Enumerable.Range(0, target.Count).Where(i => Overlaps((target.OffsetOf(i), target.Lengths[i]), start, end)).ToList();
        Assert.NotEmpty(touching);
        Assert.All(touching, i => Assert.Null(plan.Held[i]));
        Assert.Equal(edited, Rebuilt(plan, [old], edited));
    }

    [Fact]
    public void ASeedThatCannotBeReadLendsOnlyTheChunksItHoldsByName()
    {
        var (old, edited, _, _) = Edit(0, 10_000, 0);
        var target = ChunkIndexer.Index(edited, Small);
        var held = Seed(old);

        Assert.Equal(Fetched(PatchPlanner.Plan(target, held)), Fetched(PatchPlanner.Plan(target, held, Reader([null]))));
    }

    [Fact]
    public void ARestartedPatchFetchesWhatTheFirstFetchedLessWhatThePartialHolds()
    {
        // The partial holds, in place, the chunks of the file's first half that the seed holds by name: the chunks found beside
        // them must be found again though the chunk beside them now lies in the partial, which holds nothing else.
        var (old, edited, _, _) = Edit(0, 10_000, 0);
        var target = ChunkIndexer.Index(edited, Small);
        var byName = PatchPlanner.Plan(target, Seed(old));
        var first = PatchPlanner.Plan(target, Seed(old), Reader(old));

        var held = new HeldChunks(Small);
        var partial = held.AddSource("partial");
        var written = new byte[edited.Length];
        for (var i = 0; i < target.Count && target.OffsetOf(i + 1) <= FileBytes / 2; i++)
        {
            if (byName.Held[i] is not null)
            {
                held.AddChunk(partial, target.Ids[i], target.Lengths[i], target.OffsetOf(i));
                edited.AsSpan((int)target.OffsetOf(i), target.Lengths[i]).CopyTo(written.AsSpan((int)target.OffsetOf(i)));
            }
        }
        var seed = held.Add("old", ChunkIndexer.Index(old, Small));
        var sources = new byte[]?[] { written, old };
        var again = PatchPlanner.Plan(target, held, Reader(null, old));

        Assert.True(first.RemoteBytes < byName.RemoteBytes);
        Assert.Equal(Fetched(first), Fetched(again));
        Assert.Contains(again.Held, h => h is { } at && at.Source == partial);
        Assert.Contains(again.Held, h => h is { } at && at.Source == seed);
        Assert.Equal(edited, Rebuilt(again, sources, edited));
    }
}
