using System.Buffers;

namespace Orvanta.Engine.IO;

/// <summary>
/// Bytes gathered while they arrive, in chunks of 1 MiB, for answers read whole: unlike a growing
/// buffer it never holds a second copy while it grows, and its chunks are rented and given back
/// when it is disposed, so an answer refused at its bound (and the same answer again from the
/// fallback server) costs about its bound once.
/// </summary>
public sealed class ByteChunks : IDisposable
{
    private const int ChunkBytes = 1024 * 1024;
    private readonly List<byte[]> _chunks = [];
    private int _lastUsed = ChunkBytes;

    public long Length { get; private set; }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            if (_lastUsed == ChunkBytes)
            {
                _chunks.Add(ArrayPool<byte>.Shared.Rent(ChunkBytes));
                _lastUsed = 0;
            }
            var taken = Math.Min(bytes.Length, ChunkBytes - _lastUsed);
            bytes[..taken].CopyTo(_chunks[^1].AsSpan(_lastUsed));
            _lastUsed += taken;
            Length += taken;
            bytes = bytes[taken..];
        }
    }

    /// <summary>The bytes in one array; the chunks are given back.</summary>
    public byte[] ToArray()
    {
        var whole = new byte[Length];
        var at = 0;
        for (var i = 0; i < _chunks.Count; i++)
        {
            var used = i == _chunks.Count - 1 ? _lastUsed : ChunkBytes;
            _chunks[i].AsSpan(0, used).CopyTo(whole.AsSpan(at));
            at += used;
        }
        Dispose();
        return whole;
    }

    /// <summary>Gives the chunks back; what was gathered is gone.</summary>
    public void Dispose()
    {
        foreach (var chunk in _chunks)
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        _chunks.Clear();
        _lastUsed = ChunkBytes;
        Length = 0;
    }
}
