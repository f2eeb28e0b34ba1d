using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

/// <summary>Class-level helpers of the toolkit.</summary>
public static class UITools
{
    /// <summary>
    /// The shared effect material "Materials/HSVMaterials" of the current engine runtime, loaded on
    /// first use and kept for the rest of the run (by the runtime's material resources); a failed
    /// load is tried again on the next call. Offered to game code; the toolkit does not use it.
    /// </summary>
    public static Material? HSVmater() => MaterialResources.Shared.Load(MaterialResources.HsvMaterials);

    /// <summary>A new material of the named shader, named after it; the shader must be registered.</summary>
    public static Material CreateEffectMaterial(string shaderName)
    {
        var shader = ShaderRegistry.Shared.Find(shaderName)
            ?? throw new InvalidOperationException($"The shader \"{shaderName}\" is not registered, so the effect material cannot be made. Register it with ShaderRegistry.Shared first.");
        return new Material(shader, shader.Name);
    }
}
