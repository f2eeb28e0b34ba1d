using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>
/// The effect values: colours are stored only when they differ noticeably, numbers when they
/// differ at all, and none of them marks the widget as changed; they reach the material at the
/// next fill. The mask texture and clip range are also written at once where the rules say so.
/// </summary>
public abstract partial class UIBasicSprite
{
    public Color ContralColor
    {
        get => mContralColor;
        set
        {
            if (Differs(mContralColor, value))
            {
                mContralColor = value;
            }
        }
    }

    public void SetContralColor(Color temp) => ContralColor = temp;

    public Color OutlineColor
    {
        get => mOutlineColor;
        set
        {
            if (Differs(mOutlineColor, value))
            {
                mOutlineColor = value;
            }
        }
    }

    public void SetOutLineColor(Color temp) => OutlineColor = temp;

    public Color FollowColor
    {
        get => mFollowColor;
        set
        {
            if (Differs(mFollowColor, value))
            {
                mFollowColor = value;
            }
        }
    }

    public void SetOutLineFollowColor(Color temp) => FollowColor = temp;

    public float brightness
    {
        get => mbrightness;
        set
        {
            if (mbrightness != value)
            {
                mbrightness = value;
            }
        }
    }

    public float contrast
    {
        get => mcontrast;
        set
        {
            if (mcontrast != value)
            {
                mcontrast = value;
            }
        }
    }

    public float saturation
    {
        get => msaturation;
        set
        {
            if (msaturation != value)
            {
                msaturation = value;
            }
        }
    }

    public float OutLineSize
    {
        get => mOutLineSize;
        set
        {
            if (mOutLineSize != value)
            {
                mOutLineSize = value;
            }
        }
    }

    public void SetOutLine(float temp) => OutLineSize = temp;

    public float OutLineLiuSpeed
    {
        get => mOutLineLiuSpeed;
        set
        {
            if (mOutLineLiuSpeed != value)
            {
                mOutLineLiuSpeed = value;
            }
        }
    }

    public void SetLiuGuangSpeed(float temp) => OutLineLiuSpeed = temp;

    /// <summary>Sets the mask texture and writes it to the material at once, whatever the mask flag says.</summary>
    public void SetTexcutrue(Texture? temp)
    {
        mTexcMask = temp;
        if (material is { } mat && mat.HasProperty("_AlphaTex"))
        {
            mat.SetTexture("_AlphaTex", mTexcMask);
        }
    }

    /// <summary>Sets the mask clip range (x, y, z, w); written at once only while the mask is in use.</summary>
    public void SetVector4(Vector4 _ClipRange0)
    {
        if (!Differs(ClipRange0, _ClipRange0))
        {
            return;
        }
        ClipRange0 = _ClipRange0;
        if (mCanUseMaskTexc && mTexcMask is not null && material is { } mat && mat.HasProperty("_MaskClipRange"))
        {
            mat.SetVector("_MaskClipRange", MaskClipRange(ClipRange0));
        }
    }
}
