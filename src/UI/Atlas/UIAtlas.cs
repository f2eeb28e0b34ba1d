using Orvanta.Engine.Graphics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// A sprite atlas as the toolkit uses it: the package's atlas data (texture and named sprites)
/// with the material its sprites draw with, and listeners told whenever any of that changes.
/// </summary>
public sealed class UIAtlas : Component
{
    private readonly List<Action> _listeners = new();
    private SpriteAtlas? _data;
    private Material? _spriteMaterial;
    private float _pixelSize = 1f;

    /// <summary>Whether the atlas texture's colours are stored multiplied by their alpha.</summary>
    public bool premultipliedAlpha;

    /// <summary>The package's atlas data: texture and named sprites; none before <see cref="Load"/>.</summary>
    public SpriteAtlas? data => _data;

    /// <summary>The texture the sprites are cut from.</summary>
    public Texture? texture => _data?.Texture;

    /// <summary>The sprites in the atlas's order; empty without data.</summary>
    public IReadOnlyList<SpriteDefinition> spriteList => _data?.Sprites ?? [];

    /// <summary>What the atlas's sprites draw with; a change tells every listener.</summary>
    public Material? spriteMaterial
    {
        get => _spriteMaterial;
        set
        {
            if (ReferenceEquals(_spriteMaterial, value))
            {
                return;
            }
            _spriteMaterial = value;
            MarkAsChanged();
        }
    }

    /// <summary>Root units per atlas pixel, for atlases drawn at another resolution than their art.</summary>
    public float pixelSize
    {
        get => _pixelSize;
        set
        {
            if (_pixelSize == value)
            {
                return;
            }
            _pixelSize = value;
            MarkAsChanged();
        }
    }

    /// <summary>
    /// Takes the package's atlas data. Without a material of its own the atlas draws with
    /// "Unlit/Transparent Colored" on its texture.
    /// </summary>
    public void Load(SpriteAtlas atlas, Material? material = null)
    {
        _data = atlas ?? throw new ArgumentNullException(nameof(atlas));
        if (material is null)
        {
            var shader = ShaderRegistry.Shared.Find(BuiltinShaders.TransparentColored)
                ?? throw new InvalidOperationException($"The shader \"{BuiltinShaders.TransparentColored}\" is not registered.");
            material = new Material(shader, atlas.Name);
        }
        material.MainTexture ??= atlas.Texture;
        _spriteMaterial = material;
        MarkAsChanged();
    }

    /// <summary>The sprite of that name, or none.</summary>
    public SpriteDefinition? GetSprite(string? name) => name is null ? null : _data?.GetSprite(name);

    /// <summary>Tells the listener of every later change of the atlas's data, material or pixel size.</summary>
    public void AddChangeListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Stops telling the listener.</summary>
    public void RemoveChangeListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Tells every listener that the atlas changed.</summary>
    public void MarkAsChanged()
    {
        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }
}
