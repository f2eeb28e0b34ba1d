using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>A sprite that shows a whole texture (or the part <see cref="uvRect"/> selects), optionally nine-sliced by <see cref="border"/>.</summary>
public partial class UITexture : UIBasicSprite
{
    /// <summary>The texture behind <see cref="texture"/>.</summary>
    protected Texture? mTexture;
    /// <summary>The shown part of the texture behind <see cref="uvRect"/>.</summary>
    protected UVRect mRect = UVRect.Unit;
    /// <summary>The nine-slice border behind <see cref="border"/>.</summary>
    protected Vector4 mBorder = Vector4.Zero;
    /// <summary>Whether the texture holds premultiplied colours, behind <see cref="premultipliedAlpha"/>.</summary>
    protected bool mPremultipliedAlpha;

    /// <summary>
    /// Off when another widget makes this one's geometry (a label's emoji overlay): the widget
    /// then shows <see cref="externalGeometry"/> instead of its texture rectangle.
    /// </summary>
    public bool fillGeometry = true;

    /// <summary>Quads in this widget's local space, shown while <see cref="fillGeometry"/> is off.</summary>
    public readonly UIGeometry externalGeometry = new();

    /// <summary>The texture shown: its own, else its material's.</summary>
    public override Texture? mainTexture
    {
        get => mTexture ?? mMaterial?.MainTexture;
    }

    /// <summary>The texture to show; a change rebuilds the geometry and re-batches.</summary>
    public Texture? texture
    {
        get => mTexture;
        set
        {
            if (ReferenceEquals(mTexture, value))
            {
                return;
            }
            mTexture = value;
            MarkAsChanged();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (y up).</summary>
    public UVRect uvRect
    {
        get => mRect;
        set
        {
            if (mRect == value)
            {
                return;
            }
            mRect = value;
            mChanged = true;
        }
    }

    /// <summary>The nine-slice border in pixels, set with <see cref="SetBorder"/>.</summary>
    public override Vector4 border => mBorder;

    /// <summary>Sets the nine-slice border in pixels (left, bottom, right, top).</summary>
    public void SetBorder(Vector4 value)
    {
        if (mBorder == value)
        {
            return;
        }
        mBorder = value;
        MarkAsChanged();
    }

    /// <summary>Whether the texture holds premultiplied colours, set with <see cref="SetPremultipliedAlpha"/>.</summary>
    public override bool premultipliedAlpha => mPremultipliedAlpha;

    /// <summary>Tells the sprite that the texture's colours are premultiplied by alpha.</summary>
    public void SetPremultipliedAlpha(bool value)
    {
        if (mPremultipliedAlpha == value)
        {
            return;
        }
        mPremultipliedAlpha = value;
        mChanged = true;
    }

    /// <summary>Sizes the widget to the texture's pixels.</summary>
    public void MakePixelPerfect()
    {
        if (mainTexture is { } tex)
        {
            width = (int)MathF.Round(tex.Width * mRect.width);
            height = (int)MathF.Round(tex.Height * mRect.height);
        }
    }

    /// <summary>Appends the quads of the texture rectangle, or the other widget's geometry while <see cref="fillGeometry"/> is off.</summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (!fillGeometry)
        {
            verts.AddRange(externalGeometry.verts);
            uvs.AddRange(externalGeometry.uvs);
            cols.AddRange(externalGeometry.cols);
            return;
        }
        var tex = mainTexture;
        if (tex is null)
        {
            return;
        }
        var outer = mRect;
        var inner = outer;
        if (hasBorder)
        {
            var br = border;
            float w = tex.Width, h = tex.Height;
            inner = new UVRect(outer.xMin + br.X / w, outer.yMin + br.Y / h,
                (outer.width * w - br.X - br.Z) / w, (outer.height * h - br.Y - br.W) / h);
        }
        Fill(verts, uvs, cols, outer, inner);
    }
}
