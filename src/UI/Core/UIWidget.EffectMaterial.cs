using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

public abstract partial class UIWidget
{
    /// <summary>
    /// The material query of a widget whose effect switch is on (sprite and texture effects, the
    /// label mask): the own material while <paramref name="current"/> says it is current;
    /// otherwise a fresh private material of the effect shader, stored as the own material,
    /// handed to the material setter, marked current, and answered by asking the query again.
    /// </summary>
    protected Material? EffectMaterial(string shaderName, ref bool current)
    {
        if (mMaterial is not null && current)
        {
            return mMaterial;
        }
        mMaterial = null;
        var made = UITools.CreateEffectMaterial(shaderName);
        mMaterial = made;
        // A no-op, since the value is already stored; kept so a widget that overrides the setter hears of it.
        material = made;
        current = true;
        return material;
    }
}
