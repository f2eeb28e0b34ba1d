using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

public partial class UITexture
{
    /// <summary>
    /// With the effect switch on, a private material of the effect shader; with it off, none, so
    /// the texture draws with the default shader whatever material was assigned before.
    /// </summary>
    public override Material? material
    {
        get
        {
            if (misOpenOrvantaShader)
            {
                if (mMaterial is not null && isIniteNewMateria)
                {
                    return mMaterial;
                }
                mMaterial = null;
                var made = UITools.CreateEffectMaterial(BuiltinShaders.TransparentColoredHvs);
                mMaterial = made;
                base.material = made;
                isIniteNewMateria = true;
                return material;
            }
            mMaterial = null;
            return null;
        }
        set => base.material = value;
    }
}
