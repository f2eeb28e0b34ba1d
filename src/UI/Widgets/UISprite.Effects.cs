using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

public partial class UISprite
{
    /// <summary>With the effect switch off, the atlas's sprite material; a private material left from the switch is let go.</summary>
    protected override Material? MaterialWithoutEffects()
    {
        if (mMaterial is not null)
        {
            base.material = null;
        }
        return mMaterial ?? mAtlas?.spriteMaterial;
    }
}
