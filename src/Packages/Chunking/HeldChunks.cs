namespace Orvanta.Packages.Chunking;

/// <summary>
/// The chunks a client holds in its local files ("seeds"), by name, each with one place to read
/// it from. Only indexes cut with the parameters of the file to rebuild can share its chunks.
/// </summary>
public sealed class HeldChunks
{
    private readonly Dictionary<ChunkId, (int Length, ChunkLocation Location)> _chunks = new();
    private readonly List<string> _sources = new();

    public HeldChunks(ChunkParameters parameters)
    {
        Parameters = parameters ?? throw new ArgumentNullException(nameof(parameters));
    }

    public ChunkParameters Parameters { get; }

    /// <summary>The source files in the order they were added; a location's number indexes this list.</summary>
    public IReadOnlyList<string> Sources => _sources;

    public int Count => _chunks.Count;

    /// <summary>Adds the chunks of one source file; the first source to hold a chunk keeps it. Returns the source's number, or -1 when its index was cut otherwise.</summary>
    public int Add(string source, ChunkIndex index)
    {
        ArgumentNullException.ThrowIfNull(index);
        if (index.Parameters != Parameters)
        {
            return -1;
        }
        var number = _sources.Count;
        _sources.Add(source);
        for (var i = 0; i < index.Count; i++)
        {
            _chunks.TryAdd(index.Ids[i], (index.Lengths[i], new ChunkLocation(number, index.OffsetOf(i))));
        }
        return number;
    }

    /// <summary>Adds a source that holds only some chunks, each where it lies (a file being rebuilt in place, holding what an earlier attempt wrote).</summary>
    public int AddSource(string source)
    {
        _sources.Add(source);
        return _sources.Count - 1;
    }

    /// <summary>Adds one chunk of a source added with <see cref="AddSource"/>; an earlier holder of the name keeps it.</summary>
    public void AddChunk(int source, ChunkId id, int length, long offset) =>
        _chunks.TryAdd(id, (length, new ChunkLocation(source, offset)));

    /// <summary>Where a chunk of this name and length is held.</summary>
    public bool TryFind(ChunkId id, int length, out ChunkLocation location)
    {
        if (_chunks.TryGetValue(id, out var held) && held.Length == length)
        {
            location = held.Location;
            return true;
        }
        location = default;
        return false;
    }
}
