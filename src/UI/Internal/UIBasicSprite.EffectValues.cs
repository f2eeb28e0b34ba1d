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
    /// <summary>The tint of colour control; stored only when it differs noticeably, and written at the next fill.</summary>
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

    /// <summary>Sets the tint of colour control.</summary>
    public void SetContralColor(Color temp) => ContralColor = temp;

    /// <summary>The outline's colour; stored only when it differs noticeably, and written at the next fill.</summary>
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

    /// <summary>Sets the outline's colour.</summary>
    public void SetOutLineColor(Color temp) => OutlineColor = temp;

    /// <summary>The flowing light's colour; stored only when it differs noticeably, and written at the next fill.</summary>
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

    /// <summary>Sets the flowing light's colour.</summary>
    public void SetOutLineFollowColor(Color temp) => FollowColor = temp;

    /// <summary>The brightness factor of HSV control (1 leaves the picture as it is), written at the next fill.</summary>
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

    /// <summary>The contrast factor of HSV control (1 leaves the picture as it is), written at the next fill.</summary>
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

    /// <summary>The saturation factor of HSV control (1 leaves the picture as it is), written at the next fill.</summary>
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

    /// <summary>The outline's size, written at the next fill.</summary>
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

    /// <summary>Sets the outline's size.</summary>
    public void SetOutLine(float temp) => OutLineSize = temp;

    /// <summary>The flowing light's speed along the outline, written at the next fill.</summary>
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

    /// <summary>Sets the flowing light's speed.</summary>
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
