using System.Buffers;

namespace Orvanta.Packages.Internal;

/// <summary>Growing a buffer rented from the shared pool while keeping what it holds.</summary>
internal static class PooledBuffer
{
    /// <summary>Rents one twice as large, copies the first <paramref name="held"/> bytes into it and returns the old one.</summary>
    public static void Double(ref byte[] buffer, int held)
    {
        var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
        buffer.AsSpan(0, held).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = larger;
    }
}
