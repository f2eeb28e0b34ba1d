namespace Orvanta.Engine.Rendering;

/// <summary>
/// A shader as data: its name and the properties it declares. The drawing backend maps the
/// name to a program of its own; everything above it only needs to know which properties exist.
/// </summary>
public sealed class Shader
{
    private readonly Dictionary<string, ShaderPropertyKind> _properties;

    public Shader(string name, IEnumerable<KeyValuePair<string, ShaderPropertyKind>> properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _properties = new Dictionary<string, ShaderPropertyKind>(properties, StringComparer.Ordinal);
    }

    public string Name { get; }

    public IReadOnlyDictionary<string, ShaderPropertyKind> Properties => _properties;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    /// <summary>The kind of a declared property, or null when the shader lacks it.</summary>
    public ShaderPropertyKind? KindOf(string name) => _properties.TryGetValue(name, out var kind) ? kind : null;

    public override string ToString() => Name;
}
