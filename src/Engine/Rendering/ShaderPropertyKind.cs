namespace Orvanta.Engine.Rendering;

/// <summary>What kind of value a shader property takes.</summary>
public enum ShaderPropertyKind
{
    Float,
    Color,
    Vector,
    Texture,
}
