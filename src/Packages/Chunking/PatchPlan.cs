namespace Orvanta.Packages.Chunking;

/// <summary>
/// How a file is rebuilt from its chunk index: for each chunk, the place a local file holds it
/// (or none: it is fetched), and the byte ranges to fetch, in file order, with neighbouring
/// missing chunks joined and small gaps between them taken along.
/// </summary>
public sealed class PatchPlan
{
    internal PatchPlan(ChunkIndex target, ChunkLocation?[] held, IReadOnlyList<ByteRange> ranges)
    {
        Target = target;
        Held = held;
        Ranges = ranges;
        RemoteBytes = ranges.Sum(r => r.Length);
    }

    public ChunkIndex Target { get; }

    /// <summary>Per chunk of <see cref="Target"/>: where a local file holds it, or null when it is fetched.</summary>
    public IReadOnlyList<ChunkLocation?> Held { get; }

    public IReadOnlyList<ByteRange> Ranges { get; }

    /// <summary>The bytes the ranges fetch.</summary>
    public long RemoteBytes { get; }

    /// <summary>The bytes taken from local files.</summary>
    public long LocalBytes => Target.FileLength - Held.Select((h, i) => h is null ? Target.Lengths[i] : 0L).Sum();
}
