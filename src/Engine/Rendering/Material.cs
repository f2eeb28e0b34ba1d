using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.Engine.Rendering;

/// <summary>
/// A shader with values for its properties. Values for properties the shader does not declare
/// are dropped, so <see cref="HasProperty"/> and what a backend sees always agree.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader, string? name = null)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
    }

    /// <summary>Copies the shader and every property value of <paramref name="source"/>.</summary>
    public Material(Material source)
        : this(source.Shader, source.Name)
    {
        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }
        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }
        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }
        foreach (var (k, v) in source._textures)
        {
            _textures[k] = v;
        }
    }

    public string Name { get; set; }

    public Shader Shader { get; }

    /// <summary>Counts property writes, so a backend can tell a material changed.</summary>
    public int Version { get; private set; }

    public Texture? MainTexture
    {
        get => GetTexture(BuiltinShaders.MainTexture);
        set => SetTexture(BuiltinShaders.MainTexture, value);
    }

    public bool HasProperty(string name) => Shader.HasProperty(name);

    public void SetFloat(string name, float value) => Set(_floats, name, value);

    public void SetColor(string name, Color value) => Set(_colors, name, value);

    public void SetVector(string name, Vector4 value) => Set(_vectors, name, value);

    public void SetTexture(string name, Texture? value) => Set(_textures, name, value);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>A colour property, read back from a vector when it was written as one.</summary>
    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c
        : _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W)
        : Color.White;

    /// <summary>A vector property, read back from a colour when it was written as one.</summary>
    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v
        : _colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A)
        : Vector4.Zero;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Whether a value was ever written to the property (defaults apply otherwise).</summary>
    public bool IsSet(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    private void Set<T>(Dictionary<string, T> values, string name, T value)
    {
        if (!Shader.HasProperty(name))
        {
            return;
        }
        values[name] = value;
        Version++;
    }

    public override string ToString() => $"{Name} ({Shader.Name})";
}
