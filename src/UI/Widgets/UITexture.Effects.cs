using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

public partial class UITexture
{
    /// <summary>
    /// With the effect switch off, none, so the texture draws with the default shader whatever
    /// material was assigned before.
    /// </summary>
    protected override Material? MaterialWithoutEffects()
    {
        mMaterial = null;
        return null;
    }
}
