namespace Orvanta.Engine.Graphics;

/// <summary>
/// A texture with named sprites on it, as packages deliver it. The UI toolkit wraps it
/// with a material; the engine only keeps the data.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, SpriteDefinition> _byName;

    public SpriteAtlas(string name, Texture texture, IEnumerable<SpriteDefinition> sprites)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Sprites = sprites.ToList();
        _byName = new Dictionary<string, SpriteDefinition>(StringComparer.Ordinal);
        foreach (var sprite in Sprites)
        {
            if (!_byName.TryAdd(sprite.Name, sprite))
            {
                throw new ArgumentException($"Atlas '{name}' has two sprites named '{sprite.Name}'.", nameof(sprites));
            }
        }
    }

    public string Name { get; }

    public Texture Texture { get; }

    public IReadOnlyList<SpriteDefinition> Sprites { get; }

    public SpriteDefinition? GetSprite(string name) => _byName.GetValueOrDefault(name);
}
