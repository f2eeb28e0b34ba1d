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
                return EffectMaterial(BuiltinShaders.TransparentColoredHvs, ref isIniteNewMateria);
            }
            mMaterial = null;
            return null;
        }
        set => base.material = value;
    }
}
