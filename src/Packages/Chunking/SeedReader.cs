namespace Orvanta.Packages.Chunking;

/// <summary>
/// Reads bytes of a source of <see cref="HeldChunks"/> (by its number) for the planner to name:
/// true only when <paramref name="into"/> was filled wholly from <paramref name="offset"/> of a file
/// that has not changed since it was indexed; false for a source it cannot read so.
/// </summary>
public delegate bool SeedReader(int source, long offset, Span<byte> into);
