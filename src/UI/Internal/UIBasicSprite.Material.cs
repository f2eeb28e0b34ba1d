using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

public abstract partial class UIBasicSprite
{
    /// <summary>
    /// With the effect switch on, a private material of "Unlit/Transparent Colored HVS" made at
    /// the first query after the switch turned on; with it off, what the kind of sprite draws
    /// with otherwise (<see cref="MaterialWithoutEffects"/>).
    /// </summary>
    public override Material? material
    {
        get => misOpenOrvantaShader
            ? EffectMaterial(BuiltinShaders.TransparentColoredHvs, ref isIniteNewMateria)
            : MaterialWithoutEffects();
        set => base.material = value;
    }

    /// <summary>The material while the effect switch is off: the own material unless a kind of sprite says otherwise.</summary>
    protected virtual Material? MaterialWithoutEffects() => mMaterial;
}
