using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Resources;

/// <summary>
/// Object resources by path ("Emoji/Emoji"): scene objects built from templates that the
/// application or its packages provide. They are kept under one inactive holder object, so their
/// components are there to read but never run, and each path is built once while its object lives.
/// Sources are asked in the order they were added.
/// </summary>
public sealed class ObjectResources
{
    public const string HolderName = "Resources";

    private readonly Scene _scene;
    private readonly List<IObjectResourceSource> _sources = new();
    private readonly Dictionary<string, SceneObject> _loaded = new(StringComparer.Ordinal);
    private SceneObject? _holder;

    public ObjectResources(Scene scene)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
    }

    public IReadOnlyList<IObjectResourceSource> Sources => _sources;

    /// <summary>Adds a source; adding one that is already there changes nothing.</summary>
    public void AddSource(IObjectResourceSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public bool RemoveSource(IObjectResourceSource source) => _sources.Remove(source);

    /// <summary>The object at <paramref name="path"/>, or null when no source has one.</summary>
    public SceneObject? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_loaded.TryGetValue(path, out var known) && !known.IsDestroyed)
        {
            return known;
        }
        _loaded.Remove(path);
        var holder = Holder();
        foreach (var source in _sources)
        {
            if (source.Load(path, holder) is { } loaded)
            {
                _loaded[path] = loaded;
                return loaded;
            }
        }
        return null;
    }

    private SceneObject Holder()
    {
        if (_holder is null || _holder.IsDestroyed)
        {
            _holder = _scene.CreateObject(HolderName);
            _holder.SetActive(false);
            // Loaded resources belong to the run, not to the scene that first asked for them.
            _holder.KeepOnSceneLoad = true;
        }
        return _holder;
    }
}
