namespace Orvanta.Packages.Chunking;

/// <summary>A stretch of a file: where it starts and how many bytes it holds.</summary>
public readonly record struct ByteRange(long Offset, long Length)
{
    public long End => Offset + Length;

    /// <summary>The value of an HTTP Range header for this stretch, without the "bytes=" unit.</summary>
    public override string ToString() => FormattableString.Invariant($"{Offset}-{End - 1}");
}
