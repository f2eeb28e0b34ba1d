using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>A sprite that shows a whole texture (or the part <see cref="uvRect"/> selects), optionally nine-sliced by <see cref="border"/>.</summary>
public partial class UITexture : UIBasicSprite
{
    protected Texture? mTexture;
    protected UVRect mRect = UVRect.Unit;
    protected Vector4 mBorder = Vector4.Zero;
    protected bool mPremultipliedAlpha;

    /// <summary>
    /// Off when another widget makes this one's geometry (a label's emoji overlay): the widget
    /// then shows <see cref="externalGeometry"/> instead of its texture rectangle.
    /// </summary>
    public bool fillGeometry = true;

    /// <summary>Quads in this widget's local space, shown while <see cref="fillGeometry"/> is off.</summary>
    public readonly UIGeometry externalGeometry = new();

    public override Texture? mainTexture
    {
        get => mTexture ?? mMaterial?.MainTexture;
    }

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

    public override Vector4 border => mBorder;

    public void SetBorder(Vector4 value)
    {
        if (mBorder == value)
        {
            return;
        }
        mBorder = value;
        MarkAsChanged();
    }

    public override bool premultipliedAlpha => mPremultipliedAlpha;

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
