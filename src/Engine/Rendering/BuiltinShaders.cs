/*
 * Declares the built-in shaders as data, each a name plus the properties it accepts.
 * ShaderRegistry.Shared enumerates Create and indexes the results by name, and a Material drops
 * writes to properties missing from these tables. MovesWithTime checks a material against the same
 * names, so tables and checks must change together.
 */
namespace Orvanta.Engine.Rendering;

/// <summary>The shaders every build carries, with the property names their programs read.</summary>
public static class BuiltinShaders
{
    public const string TransparentColored = "Unlit/Transparent Colored";
    public const string TransparentColoredHvs = "Unlit/Transparent Colored HVS";
    public const string LabelMask = "Unlit/UILabelMask";
    /// <summary>
    /// Material.MainTexture reads and writes under this key, so a shader that doesn't declare it
    /// ignores the texture set there.
    /// </summary>
    public const string MainTexture = "_MainTex";

    /// <summary>Whether a material draws differently from frame to frame with no change of its own (a running flowing light).</summary>
    public static bool MovesWithTime(Material? material) =>
        material is not null && material.Shader.Name == TransparentColoredHvs && material.GetFloat("_FlowSpeed") != 0f;

    /// <summary>
    /// Runs lazily and builds new Shader objects on each enumeration; ShaderRegistry keeps the
    /// instances to share.
    /// </summary>
    public static IEnumerable<Shader> Create()
    {
        yield return new Shader(TransparentColored, new Dictionary<string, ShaderPropertyKind>
        {
            [MainTexture] = ShaderPropertyKind.Texture,
        });
        // Without the _FlowSpeed entry, SetFloat would drop the value, GetFloat would return 0 and
        // MovesWithTime would stay false.
        yield return new Shader(TransparentColoredHvs, new Dictionary<string, ShaderPropertyKind>
        {
            [MainTexture] = ShaderPropertyKind.Texture,
            ["_Brightness"] = ShaderPropertyKind.Float,
            ["_Saturation"] = ShaderPropertyKind.Float,
            ["_Contrast"] = ShaderPropertyKind.Float,
            ["_ContralColor"] = ShaderPropertyKind.Float,
            ["_TintColor"] = ShaderPropertyKind.Color,
            ["_MaskClipRange"] = ShaderPropertyKind.Vector,
            ["_AlphaTex"] = ShaderPropertyKind.Texture,
            ["_Outline"] = ShaderPropertyKind.Float,
            ["_FlowSpeed"] = ShaderPropertyKind.Float,
            ["_OutlineColor"] = ShaderPropertyKind.Vector,
            ["_FlowColor"] = ShaderPropertyKind.Vector,
        });
        yield return new Shader(LabelMask, new Dictionary<string, ShaderPropertyKind>
        {
            [MainTexture] = ShaderPropertyKind.Texture,
            ["_MaskClipRange"] = ShaderPropertyKind.Vector,
            ["_AlphaTex"] = ShaderPropertyKind.Texture,
        });
    }
}
