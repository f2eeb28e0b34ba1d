using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace Orvanta.Packages.Chunking;

/// <summary>Cuts a file (or bytes in memory) into content-defined chunks and names each one.</summary>
public static class ChunkIndexer
{
    /// <summary>Read in pieces this large: enough chunks per read to name them across the cores, and a buffer that stays out of the way of the cache.</summary>
    private const int ReadBytes = 16 * 1024 * 1024;

    /// <summary>Below this many chunks in hand they are named on the calling thread; above, across the cores.</summary>
    private const int ParallelFrom = 16;

    public static ChunkIndex Index(byte[] data, ChunkParameters parameters) => Index(data, parameters, []);

    /// <summary>
    /// Cuts as <see cref="Index(byte[], ChunkParameters)"/> does, and also at each of <paramref name="cuts"/>
    /// (ascending positions inside the data): the builder cuts a bundle where its entries begin, so a
    /// replaced asset costs its own bytes and no chunk across its edges. Such an index says so
    /// (<see cref="ChunkIndex.CutAtEntries"/>); its pieces between two cuts are cut by content as usual.
    /// </summary>
    public static ChunkIndex Index(byte[] data, ChunkParameters parameters, IReadOnlyList<long> cuts)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(cuts);
        var lengths = new List<int>((int)Math.Min(int.MaxValue, data.Length / parameters.AverageSize + 1));
        var ids = new List<ChunkId>(lengths.Capacity);
        var from = 0;
        foreach (var cut in cuts.Where(c => c > 0 && c < data.Length).Append(data.Length))
        {
            if (cut > from)
            {
                NameChunks(data, from, (int)cut, atEnd: true, parameters, lengths, ids);
                from = (int)cut;
            }
        }
        return ChunkIndex.Create(parameters, [.. lengths], [.. ids], cutAtEntries: cuts.Count > 0);
    }

    /// <summary>
    /// Cuts <paramref name="buffer"/> from <paramref name="from"/> while a whole largest chunk is in
    /// hand (or to the end, <paramref name="atEnd"/>), then names the chunks found, across the cores
    /// when there are many: cutting is sequential by nature, naming is not. Returns where it stopped.
    /// </summary>
    private static int NameChunks(byte[] buffer, int from, int to, bool atEnd, ChunkParameters parameters, List<int> lengths, List<ChunkId> ids)
    {
        var first = lengths.Count;
        var at = from;
        while (to - at >= parameters.MaxSize || (atEnd && at < to))
        {
            var cut = ContentChunker.NextCut(buffer.AsSpan(at, to - at), parameters);
            lengths.Add(cut);
            at += cut;
        }
        var found = lengths.Count - first;
        var starts = new int[found];
        for (int i = 0, start = from; i < found; start += lengths[first + i], i++)
        {
            starts[i] = start;
        }
        var named = new ChunkId[found];
        if (found < ParallelFrom || Environment.ProcessorCount == 1)
        {
            for (var i = 0; i < found; i++)
            {
                named[i] = ChunkId.Of(buffer.AsSpan(starts[i], lengths[first + i]));
            }
        }
        else
        {
            Parallel.For(0, found, i => named[i] = ChunkId.Of(buffer.AsSpan(starts[i], lengths[first + i])));
        }
        ids.AddRange(named);
        return at;
    }

    /// <summary>Indexes a file on disk, reading it once from start to end.</summary>
    public static ChunkIndex IndexFile(string path, ChunkParameters parameters, CancellationToken cancel = default)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.SequentialScan);
        return IndexFile(handle, parameters, cancel);
    }

    public static ChunkIndex IndexFile(SafeFileHandle handle, ChunkParameters parameters, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var fileLength = RandomAccess.GetLength(handle);
        var lengths = new List<int>((int)Math.Min(1 << 24, fileLength / parameters.AverageSize + 1));
        var ids = new List<ChunkId>(lengths.Capacity);
        var size = Math.Max(ReadBytes, 2 * parameters.MaxSize);
        var buffer = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            long read = 0;
            var held = 0;
            while (true)
            {
                cancel.ThrowIfCancellationRequested();
                while (held < size && read < fileLength)
                {
                    var n = RandomAccess.Read(handle, buffer.AsSpan(held, size - held), read);
                    if (n == 0)
                    {
                        // The file got shorter while it was read: what was read is all of it.
                        fileLength = read;
                        break;
                    }
                    held += n;
                    read += n;
                }
                var atEnd = read >= fileLength;
                var stopped = NameChunks(buffer, 0, held, atEnd, parameters, lengths, ids);
                if (atEnd)
                {
                    break;
                }
                buffer.AsSpan(stopped, held - stopped).CopyTo(buffer);
                held -= stopped;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return ChunkIndex.Create(parameters, [.. lengths], [.. ids]);
    }
}
