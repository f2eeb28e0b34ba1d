using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

public partial class UISprite
{
    /// <summary>
    /// With the effect switch on, a private material of the effect shader made at the first
    /// query after the switch turned on; with it off, the atlas's sprite material.
    /// </summary>
    public override Material? material
    {
        get
        {
            if (misOpenOrvantaShader)
            {
                return EffectMaterial(BuiltinShaders.TransparentColoredHvs, ref isIniteNewMateria);
            }
            if (mMaterial is not null)
            {
                base.material = null;
            }
            return mMaterial ?? mAtlas?.spriteMaterial;
        }
        set => base.material = value;
    }
}
