using System.Numerics;

namespace Orvanta.Packages.Chunking;

/// <summary>
/// The sizes content-defined chunking cuts to: no chunk below <see cref="MinSize"/> (except a
/// file's last), none above <see cref="MaxSize"/>, and about <see cref="AverageSize"/> on average,
/// which must be a power of two. Recorded in every chunk index, since two files share chunks only
/// when both were cut with the same sizes.
/// </summary>
public sealed record ChunkParameters
{
    /// <summary>The smallest sizes a chunk index may name, so a hostile or broken index cannot ask for millions of tiny chunks per megabyte.</summary>
    public const int SmallestMinSize = 64;

    /// <summary>The largest chunk any index may name: 16 MiB.</summary>
    public const int LargestMaxSize = 16 * 1024 * 1024;

    /// <summary>
    /// 16 / 64 / 256 KiB, the sizes the patch goal is set with: an edit costs its bytes and one to one
    /// and a half chunks of 64 KiB around each changed region (bench/Patch), and the index, 20 bytes a
    /// chunk, stays near 0.03% of its bundle. 8 / 32 / 128 (<c>--chunk-sizes</c>) fetches about half
    /// as much along with an edit, for twice the index.
    /// </summary>
    public static ChunkParameters Default { get; } = new(16 * 1024, 64 * 1024, 256 * 1024);

    public ChunkParameters(int minSize, int averageSize, int maxSize)
    {
        if (Problem(minSize, averageSize, maxSize) is { } problem)
        {
            throw new ArgumentException(problem);
        }
        MinSize = minSize;
        AverageSize = averageSize;
        MaxSize = maxSize;
        var bits = BitOperations.Log2((uint)averageSize);
        // Normalised chunking: a harder test before the average size and an easier one after it
        // pull the sizes towards the average. The masks take the top bits of the gear hash, which
        // depend on the last 64 bytes, where the low bits would depend on the last few only.
        StrictMask = TopBits(bits + 2);
        LooseMask = TopBits(Math.Max(1, bits - 2));
    }

    public int MinSize { get; }

    public int AverageSize { get; }

    public int MaxSize { get; }

    /// <summary>The test applied between the minimum and the average size: a cut where all these bits of the hash are zero.</summary>
    internal ulong StrictMask { get; }

    /// <summary>The test applied between the average and the maximum size.</summary>
    internal ulong LooseMask { get; }

    /// <summary>Why the three sizes cannot be used, or null when they can.</summary>
    public static string? Problem(long minSize, long averageSize, long maxSize)
    {
        if (minSize < SmallestMinSize || maxSize > LargestMaxSize)
        {
            return $"chunk sizes must lie between {SmallestMinSize} and {LargestMaxSize} bytes (given {minSize} / {averageSize} / {maxSize})";
        }
        if (!(minSize <= averageSize && averageSize <= maxSize))
        {
            return $"chunk sizes must grow from minimum to average to maximum (given {minSize} / {averageSize} / {maxSize})";
        }
        if (!BitOperations.IsPow2((ulong)averageSize))
        {
            return $"the average chunk size must be a power of two (given {averageSize})";
        }
        return null;
    }

    private static ulong TopBits(int count) => count >= 64 ? ulong.MaxValue : ~(ulong.MaxValue >> count);

    public override string ToString() => $"{MinSize}/{AverageSize}/{MaxSize}";
}
