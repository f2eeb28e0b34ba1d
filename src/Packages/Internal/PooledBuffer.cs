using System.Buffers;

namespace Orvanta.Packages.Internal;

/// <summary>Growing a buffer rented from the shared pool, keeping what it holds.</summary>
internal static class PooledBuffer
{
    /// <summary>Replaces <paramref name="buffer"/> by one twice its size holding its first <paramref name="held"/> bytes; the old one goes back to the pool.</summary>
    public static void Double(ref byte[] buffer, int held)
    {
        var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
        buffer.AsSpan(0, held).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = larger;
    }
}
