namespace Orvanta.Packages.Chunking;

/// <summary>Where a held chunk can be read: which source file (by its number in <see cref="HeldChunks"/>) and from which byte.</summary>
public readonly record struct ChunkLocation(int Source, long Offset);
