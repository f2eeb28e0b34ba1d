namespace Orvanta.Packages.Chunking;

/// <summary>
/// The chunks a client holds in its local files ("seeds"), by name, each with one place to read
/// it from. Only indexes cut with the parameters of the file to rebuild can share its chunks. A
/// set may lie over another (the chunks of every file with a kept index, shared by all the files
/// being planned): it answers from its own sources first, and its sources are numbered after
/// those of the set beneath, so one list of sources serves both.
/// </summary>
public sealed class HeldChunks
{
    private readonly Dictionary<ChunkId, (int Length, ChunkLocation Location)> _chunks = new();

    // Chunks already where they belong in a file being rebuilt: found first, but never a start to read a seed's neighbouring bytes from.
    private readonly Dictionary<ChunkId, (int Length, ChunkLocation Location)> _placed = new();
    private readonly List<string> _sources = new();
    private readonly HeldChunks? _beneath;

    public HeldChunks(ChunkParameters parameters, HeldChunks? beneath = null)
    {
        Parameters = parameters ?? throw new ArgumentNullException(nameof(parameters));
        if (beneath is not null && beneath.Parameters != parameters)
        {
            throw new ArgumentException("chunks cut otherwise cannot lie beneath", nameof(beneath));
        }
        _beneath = beneath;
    }

    public ChunkParameters Parameters { get; }

    /// <summary>The source files in the order of their numbers, those of the set beneath first.</summary>
    public IReadOnlyList<string> Sources => _beneath is null ? _sources : [.. _beneath.Sources, .. _sources];

    private int FirstNumber => _beneath?.SourceCount ?? 0;

    private int SourceCount => FirstNumber + _sources.Count;

    public int Count => _chunks.Count + _placed.Count + (_beneath?.Count ?? 0);

    /// <summary>Adds the chunks of one source file; the first source to hold a chunk keeps it. Returns the source's number, or -1 when its index was cut otherwise.</summary>
    public int Add(string source, ChunkIndex index)
    {
        ArgumentNullException.ThrowIfNull(index);
        if (index.Parameters != Parameters)
        {
            return -1;
        }
        var number = AddSource(source);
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
        return SourceCount - 1;
    }

    /// <summary>
    /// Adds one chunk of a source added with <see cref="AddSource"/>, lying where it belongs in the
    /// file being rebuilt; it is found before any other holder of the name (nothing need be copied),
    /// an earlier one added so keeps it.
    /// </summary>
    public void AddChunk(int source, ChunkId id, int length, long offset) =>
        _placed.TryAdd(id, (length, new ChunkLocation(source, offset)));

    /// <summary>Where a chunk of this name and length is held.</summary>
    public bool TryFind(ChunkId id, int length, out ChunkLocation location)
    {
        if (_placed.TryGetValue(id, out var placed) && placed.Length == length)
        {
            location = placed.Location;
            return true;
        }
        return TryFindInFiles(id, length, out location);
    }

    /// <summary>
    /// Where a whole source file added with <see cref="Add"/> holds a chunk of this name and length,
    /// whatever holds it in place: its neighbours there are the bytes the planner tries beside it.
    /// </summary>
    public bool TryFindInFiles(ChunkId id, int length, out ChunkLocation location)
    {
        if (_chunks.TryGetValue(id, out var held) && held.Length == length)
        {
            location = held.Location;
            return true;
        }
        if (_beneath is not null)
        {
            return _beneath.TryFindInFiles(id, length, out location);
        }
        location = default;
        return false;
    }
}
