namespace Orvanta.Packages.Chunking;

/// <summary>
/// Decides which chunks of a file to take from local files and which byte ranges to fetch. The
/// builder's summary and the client's downloader both plan with it, so what the builder reports
/// is what a client downloads.
/// </summary>
public static class PatchPlanner
{
    /// <summary>
    /// A held stretch this short between two fetched ones is fetched along: a request costs its
    /// headers both ways (about a kilobyte) and a round trip, which a small gap costs less than.
    /// No chunk but a file's last is shorter than the minimum, so this only joins across small chunks.
    /// </summary>
    public const long MergeGapBytes = 4 * 1024;

    /// <summary>Long stretches are fetched in pieces of at most this, so several are in flight and a lost connection costs one piece.</summary>
    public const long MaxRangeBytes = 8L * 1024 * 1024;

    /// <summary>A patch that fetches at least this share of the file is not worth its index and requests: the file is fetched whole.</summary>
    public const double WholeFileShare = 0.9;

    public static PatchPlan Plan(ChunkIndex target, HeldChunks held)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(held);
        var places = new ChunkLocation?[target.Count];
        if (target.Parameters == held.Parameters)
        {
            for (var i = 0; i < target.Count; i++)
            {
                if (held.TryFind(target.Ids[i], target.Lengths[i], out var location))
                {
                    places[i] = location;
                }
            }
        }
        return new PatchPlan(target, places, Ranges(target, places));
    }

    /// <summary>Whether patching pays against fetching the whole file, the index fetched for it counted.</summary>
    public static bool IsWorthIt(PatchPlan plan, long indexBytes) =>
        plan.RemoteBytes + indexBytes < WholeFileShare * plan.Target.FileLength;

    private static List<ByteRange> Ranges(ChunkIndex target, ChunkLocation?[] places)
    {
        var ranges = new List<ByteRange>();
        long start = -1;
        long end = -1;
        for (var i = 0; i < target.Count; i++)
        {
            if (places[i] is not null)
            {
                continue;
            }
            var offset = target.OffsetOf(i);
            var chunkEnd = offset + target.Lengths[i];
            if (start >= 0 && offset - end <= MergeGapBytes && chunkEnd - start <= MaxRangeBytes)
            {
                end = chunkEnd;
                continue;
            }
            if (start >= 0)
            {
                ranges.Add(new ByteRange(start, end - start));
            }
            start = offset;
            end = chunkEnd;
        }
        if (start >= 0)
        {
            ranges.Add(new ByteRange(start, end - start));
        }
        return ranges;
    }
}
