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

    /// <summary>
    /// Plans the file: each chunk is taken from where <paramref name="held"/> holds it by name; then,
    /// when <paramref name="read"/> is given, the chunks beside those a seed holds are tried in that
    /// seed's neighbouring bytes (see <see cref="Extend"/>). The plan depends only on the index, the
    /// held chunks and the seeds' bytes, so a restarted patch plans the same.
    /// </summary>
    public static PatchPlan Plan(ChunkIndex target, HeldChunks held, SeedReader? read = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(held);
        var places = new ChunkLocation?[target.Count];
        if (target.Parameters == held.Parameters)
        {
            var inFiles = new ChunkLocation?[target.Count];
            for (var i = 0; i < target.Count; i++)
            {
                if (held.TryFind(target.Ids[i], target.Lengths[i], out var location))
                {
                    places[i] = location;
                }
                if (held.TryFindInFiles(target.Ids[i], target.Lengths[i], out var inFile))
                {
                    inFiles[i] = inFile;
                }
            }
            if (read is not null)
            {
                Extend(target, inFiles, places, read);
            }
        }
        return new PatchPlan(target, places, Ranges(target, places));
    }

    /// <summary>
    /// Finds chunks no seed holds by name beside chunks one does. After an insert or a change the
    /// new cuts meet the old ones only some chunks later, so the new chunks next to the change hold
    /// old bytes cut elsewhere; where a seed holds a chunk at offset s, the bytes before s in that
    /// seed are likely the old bytes before it. So from each chunk a seed holds, the seed's bytes
    /// just before it (as long as the chunk before it in the new file) are named, and if the name is
    /// that chunk's, the seed holds it there; and so on backwards while they match, likewise forwards
    /// after it. Only chunks no seed holds by name are tried (each at most once from each side), so
    /// a file with nothing in common costs nothing, and a wrong match can only fail the file's check.
    /// Chunks held elsewhere (in place in the partial) are named along the way but keep their place.
    /// </summary>
    private static void Extend(ChunkIndex target, ChunkLocation?[] inFiles, ChunkLocation?[] places, SeedReader read)
    {
        var found = new ChunkLocation?[target.Count];
        var buffer = new byte[target.Parameters.MaxSize];
        for (var anchor = 0; anchor < target.Count; anchor++)
        {
            if (inFiles[anchor] is not { } at)
            {
                continue;
            }
            var start = at.Offset;
            for (var j = anchor - 1; j >= 0 && inFiles[j] is null && found[j] is null; j--)
            {
                var length = target.Lengths[j];
                if (start < length || !Names(read, at.Source, start - length, buffer.AsSpan(0, length), target.Ids[j]))
                {
                    break;
                }
                start -= length;
                found[j] = new ChunkLocation(at.Source, start);
            }
            var end = at.Offset + target.Lengths[anchor];
            for (var j = anchor + 1; j < target.Count && inFiles[j] is null && found[j] is null; j++)
            {
                var length = target.Lengths[j];
                if (!Names(read, at.Source, end, buffer.AsSpan(0, length), target.Ids[j]))
                {
                    break;
                }
                found[j] = new ChunkLocation(at.Source, end);
                end += length;
            }
        }
        for (var i = 0; i < target.Count; i++)
        {
            places[i] ??= found[i];
        }
    }

    private static bool Names(SeedReader read, int source, long offset, Span<byte> bytes, ChunkId id) =>
        read(source, offset, bytes) && ChunkId.Of(bytes) == id;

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
