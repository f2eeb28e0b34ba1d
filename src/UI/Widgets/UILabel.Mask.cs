using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

/// <summary>
/// The label's alpha mask: while on, the label draws with a private material of
/// "Unlit/UILabelMask" that carries the mask texture and its clip range.
/// </summary>
public partial class UILabel
{
    /// <summary>The mask switch behind <see cref="isOpenLabelMask"/>.</summary>
    protected bool misOpenLabelMask;

    /// <summary>The private mask material exists and is current.</summary>
    public bool isIniteNewMateria;

    /// <summary>The mask texture, written to "_AlphaTex"; not owned by the label.</summary>
    protected Texture? mTexcMask;

    /// <summary>The mask's clip range (x, y, z, w), written to "_MaskClipRange".</summary>
    public Vector4 ClipRange0 = new(-1f, -1f, 1f, 1f);

    /// <summary>Draw through the alpha mask; turning it on makes the mask material anew, turning it off gives the label its own material back.</summary>
    public bool isOpenLabelMask
    {
        get => misOpenLabelMask;
        set
        {
            if (misOpenLabelMask == value)
            {
                return;
            }
            misOpenLabelMask = value;
            if (value)
            {
                isIniteNewMateria = false;
            }
            else
            {
                material = null;
            }
        }
    }

    /// <summary>Turns the label's mask on or off.</summary>
    public void SetisMaskLabel(bool isMaskLabel) => isOpenLabelMask = isMaskLabel;

    /// <summary>The private mask material while the mask is on; otherwise the own material or the font's.</summary>
    public override Material? material
    {
        get
        {
            if (misOpenLabelMask)
            {
                return EffectMaterial(BuiltinShaders.LabelMask, ref isIniteNewMateria);
            }
            return mMaterial ?? mFont?.material;
        }
        set => base.material = value;
    }

    /// <summary>Sets the mask texture and writes it to the material at once.</summary>
    public void SetTexcutrue(Texture? temp)
    {
        mTexcMask = temp;
        if (material is { } mat && mat.HasProperty("_AlphaTex"))
        {
            mat.SetTexture("_AlphaTex", mTexcMask);
        }
    }

    /// <summary>Stores the clip range and writes it whenever a mask texture is set, whether or not the mask is on.</summary>
    public void SetVector4(Vector4 _ClipRange0)
    {
        ClipRange0 = _ClipRange0;
        if (mTexcMask is not null && material is { } mat && mat.HasProperty("_MaskClipRange"))
        {
            mat.SetVector("_MaskClipRange", UIBasicSprite.MaskClipRange(ClipRange0));
        }
    }
}
