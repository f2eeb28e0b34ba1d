/*
 * Compiles a pair of GLSL sources into one program and sets its uniforms by name. Each setter goes
 * through Location, which looks a name up once and then answers from the cache, and a uniform the
 * program lacks is skipped silently. ToolkitDrawPass keeps one instance per shader name and
 * disposes it with the pass.
 */
using System.Numerics;
using Raylib_cs;
using Material = Orvanta.Engine.Rendering.Material;
using Shader = Raylib_cs.Shader;

namespace Orvanta.Engine.Desktop.Toolkit;

/// <summary>One compiled toolkit shader with the uniform locations its draw calls set.</summary>
internal sealed class ToolkitProgram : IDisposable
{
    /// <summary>
    /// Misses are cached too, as -1, so an absent uniform is not looked up again for each batch.
    /// </summary>
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public ToolkitProgram(string name, string fragment, string vertex)
    {
        Name = name;
        // Raylib takes the vertex source first, the reverse of this constructor's order; both are
        // strings, so a swap would still build.
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException($"The GLSL program for \"{name}\" did not compile or link; the log has the driver's message.");
        }
    }

    /// <summary>
    /// The requested name, kept even when an unknown shader runs the plain source, so
    /// ToolkitDrawPass then sends its vertices the immediate way.
    /// </summary>
    public string Name { get; }

    public Shader Shader { get; }

    /// <summary>A uniform's location, or -1 when the program does not use it.</summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var location))
        {
            location = Raylib.GetShaderLocation(Shader, uniform);
            _locations[uniform] = location;
        }
        return location;
    }

    public void Set(string uniform, float value)
    {
        var at = Location(uniform);
        if (at >= 0)
        {
            Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Float);
        }
    }

    public void Set(string uniform, Vector2 value)
    {
        var at = Location(uniform);
        if (at >= 0)
        {
            Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec2);
        }
    }

    public void Set(string uniform, Vector4 value)
    {
        var at = Location(uniform);
        if (at >= 0)
        {
            Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec4);
        }
    }

    public void SetTexture(string uniform, Texture2D texture)
    {
        var at = Location(uniform);
        if (at >= 0)
        {
            Raylib.SetShaderValueTexture(Shader, at, texture);
        }
    }

    /// <summary>Whether the material's shader declares the property, the program reads it.</summary>
    public static bool Reads(Material? material, string property) => material is not null && material.HasProperty(property);

    /// <summary>
    /// Also frees the location array that copies of Shader share.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
