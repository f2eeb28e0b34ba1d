using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace Orvanta.Packages.Chunking;

/// <summary>Cuts a file (or bytes in memory) into content-defined chunks and names each one.</summary>
public static class ChunkIndexer
{
    /// <summary>Read in pieces this large: many chunks per read, and a buffer that stays out of the way of the cache.</summary>
    private const int ReadBytes = 4 * 1024 * 1024;

    public static ChunkIndex Index(ReadOnlySpan<byte> data, ChunkParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var lengths = new List<int>((int)Math.Min(int.MaxValue, data.Length / parameters.AverageSize + 1));
        var ids = new List<ChunkId>(lengths.Capacity);
        while (!data.IsEmpty)
        {
            var cut = ContentChunker.NextCut(data, parameters);
            lengths.Add(cut);
            ids.Add(ChunkId.Of(data[..cut]));
            data = data[cut..];
        }
        return ChunkIndex.Create(parameters, [.. lengths], [.. ids]);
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
                var span = buffer.AsSpan(0, held);
                // Cut while a whole largest chunk is in hand, or to the end once the file is all read.
                while (span.Length >= parameters.MaxSize || (atEnd && !span.IsEmpty))
                {
                    var cut = ContentChunker.NextCut(span, parameters);
                    lengths.Add(cut);
                    ids.Add(ChunkId.Of(span[..cut]));
                    span = span[cut..];
                }
                if (atEnd)
                {
                    break;
                }
                span.CopyTo(buffer);
                held = span.Length;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return ChunkIndex.Create(parameters, [.. lengths], [.. ids]);
    }
}
