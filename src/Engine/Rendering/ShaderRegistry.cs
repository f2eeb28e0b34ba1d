namespace Orvanta.Engine.Rendering;

/// <summary>Finds shaders by name. The shared registry starts with the built-in shaders.</summary>
public sealed class ShaderRegistry
{
    private readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);

    public ShaderRegistry(IEnumerable<Shader>? shaders = null)
    {
        foreach (var shader in shaders ?? [])
        {
            Register(shader);
        }
    }

    public static ShaderRegistry Shared { get; } = new(BuiltinShaders.Create());

    /// <summary>Adds a shader, replacing one of the same name.</summary>
    public void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _byName[shader.Name] = shader;
    }

    public Shader? Find(string name) => _byName.GetValueOrDefault(name);
}
