namespace Orvanta.Packages.Chunking;

/// <summary>
/// A run of chunk entries of a paged chunk index: chunks <see cref="FirstChunk"/> onwards, where
/// they lie in the file, and the page's name (the first 16 bytes of BLAKE3 of its entries, as
/// <see cref="ChunkId"/>), so a client that holds the same entries knows it need not fetch them.
/// </summary>
public readonly record struct ChunkPage(int FirstChunk, int ChunkCount, long FileOffset, long FileBytes, ChunkId Name)
{
    /// <summary>Where the page's entries lie in the pages file.</summary>
    public long PagesOffset => (long)FirstChunk * ChunkIndex.EntryBytes;

    public int PagesBytes => ChunkCount * ChunkIndex.EntryBytes;
}
