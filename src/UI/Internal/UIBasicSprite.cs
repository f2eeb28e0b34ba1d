using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>
/// The sprite widget base: turns the widget's rectangle into quads by drawing type (a plain
/// quad, nine slices, tiles, a partial fill, or nine slices with tiled or hidden parts), with a
/// vertical two-colour gradient and a choice of alpha. Derived kinds supply the texture
/// rectangles and call <see cref="Fill(List{Vector3}, List{Vector2}, List{Color}, UVRect, UVRect)"/>.
/// The colour and shader effects live in UIBasicSprite.Effects.cs.
/// </summary>
public abstract partial class UIBasicSprite : UIWidget
{
    /// <summary>The drawing type behind <see cref="type"/>; derived sprites read it while they fill.</summary>
    protected Type mType = Type.Simple;
    /// <summary>The direction a <see cref="Type.Filled"/> sprite grows in, behind <see cref="fillDirection"/>.</summary>
    protected FillDirection mFillDirection = FillDirection.Radial360;
    /// <summary>The filled fraction behind <see cref="fillAmount"/>, kept in 0 to 1.</summary>
    protected float mFillAmount = 1f;
    /// <summary>Fill from the other end, or turn the other way, behind <see cref="invert"/>.</summary>
    protected bool mInvert;
    /// <summary>Which texture axes are mirrored, behind <see cref="flip"/>.</summary>
    protected Flip mFlip = Flip.Nothing;
    /// <summary>Whether simple and sliced drawing apply the vertical gradient.</summary>
    protected bool mApplyGradient;
    /// <summary>The gradient's colour at the top edge.</summary>
    protected Color mGradientTop = new(1f, 1f, 1f, 1f);
    /// <summary>The gradient's colour at the bottom edge.</summary>
    protected Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    /// <summary>Draw with the panels' combined alpha instead of the widget colour's own, behind <see cref="isNeedPanelAlpha"/>.</summary>
    protected bool misNeedPanelAlpha = true;
    /// <summary>The texture rectangle inside the border, in normalised texture coordinates; set by the derived kind before each fill.</summary>
    protected UVRect mInnerUV = UVRect.Zero;
    /// <summary>The whole texture rectangle of the sprite; set by the derived kind before each fill.</summary>
    protected UVRect mOuterUV = UVRect.Zero;

    /// <summary>How sliced and advanced drawing treat the centre cell of the nine.</summary>
    public AdvancedType centerType = AdvancedType.Sliced;
    /// <summary>How advanced drawing treats the left side cells.</summary>
    public AdvancedType leftType = AdvancedType.Sliced;
    /// <summary>How advanced drawing treats the right side cells.</summary>
    public AdvancedType rightType = AdvancedType.Sliced;
    /// <summary>How advanced drawing treats the bottom side cells.</summary>
    public AdvancedType bottomType = AdvancedType.Sliced;
    /// <summary>How advanced drawing treats the top side cells.</summary>
    public AdvancedType topType = AdvancedType.Sliced;

    // Shared by every sprite of a thread: fills run one at a time on the main thread and overwrite
    // them first. Kept per thread, so sprites of runtimes ticked side by side (tests) never share them.
    [ThreadStatic]
    private static Vector2[]? _tempPos;
    [ThreadStatic]
    private static Vector2[]? _tempUVs;

    private static Vector2[] mTempPos => _tempPos ??= new Vector2[4];
    private static Vector2[] mTempUVs => _tempUVs ??= new Vector2[4];

    /// <summary>How the rectangle becomes quads (simple, sliced, tiled, filled, advanced); a change rebuilds the geometry and re-batches.</summary>
    public virtual Type type
    {
        get => mType;
        set
        {
            if (mType != value)
            {
                mType = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Whether the texture holds colours already multiplied by alpha, so the vertex colours are multiplied too.</summary>
    public virtual bool premultipliedAlpha => false;

    /// <summary>Widget pixels per texture pixel, which scales borders, padding and tiles.</summary>
    public virtual float pixelSize => 1f;

    /// <summary>Transparent space around the sprite in pixels, as (left, bottom, right, top).</summary>
    protected virtual Vector4 padding => Vector4.Zero;

    /// <summary>Which texture axes are mirrored; a change rebuilds the geometry and re-batches.</summary>
    public Flip flip
    {
        get => mFlip;
        set
        {
            if (mFlip != value)
            {
                mFlip = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The direction a filled sprite grows in; a change refills without a re-batch.</summary>
    public FillDirection fillDirection
    {
        get => mFillDirection;
        set
        {
            if (mFillDirection != value)
            {
                mFillDirection = value;
                mChanged = true;
            }
        }
    }

    /// <summary>How much of a filled sprite shows, clamped to 0 to 1; a change refills without a re-batch.</summary>
    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            var val = Math.Clamp(value, 0f, 1f);
            if (mFillAmount != val)
            {
                mFillAmount = val;
                mChanged = true;
            }
        }
    }

    /// <summary>Fill from the other end (or turn the other way for radial fills); a change refills without a re-batch.</summary>
    public bool invert
    {
        get => mInvert;
        set
        {
            if (mInvert != value)
            {
                mInvert = value;
                mChanged = true;
            }
        }
    }

    /// <summary>Draw with the panels' combined alpha instead of the widget colour's own; taken at the next fill.</summary>
    public bool isNeedPanelAlpha
    {
        get => misNeedPanelAlpha;
        set => misNeedPanelAlpha = value;
    }

    /// <summary>The gradient switch and colours take effect at the next rebuild, like the fields they wrap.</summary>
    public bool applyGradient
    {
        get => mApplyGradient;
        set => mApplyGradient = value;
    }

    /// <summary>The gradient's colour at the top edge, taken at the next rebuild.</summary>
    public Color gradientTop
    {
        get => mGradientTop;
        set => mGradientTop = value;
    }

    /// <summary>The gradient's colour at the bottom edge, taken at the next rebuild.</summary>
    public Color gradientBottom
    {
        get => mGradientBottom;
        set => mGradientBottom = value;
    }

    /// <summary>Whether the sprite has a nine-slice border on any side.</summary>
    public bool hasBorder
    {
        get
        {
            var br = border;
            return br.X != 0f || br.Y != 0f || br.Z != 0f || br.W != 0f;
        }
    }

    /// <summary>The narrowest the sprite may be: sliced and advanced sprites are at least as wide as their left and right borders.</summary>
    public override int minWidth
    {
        get
        {
            var t = type;
            if (t is Type.Sliced or Type.Advanced)
            {
                var br = border * pixelSize;
                return EvenMinimum(br.X + br.Z, base.minWidth);
            }
            return base.minWidth;
        }
    }

    /// <summary>The lowest the sprite may be: sliced and advanced sprites are at least as high as their bottom and top borders.</summary>
    public override int minHeight
    {
        get
        {
            var t = type;
            if (t is Type.Sliced or Type.Advanced)
            {
                var br = border * pixelSize;
                return EvenMinimum(br.Y + br.W, base.minHeight);
            }
            return base.minHeight;
        }
    }

    /// <summary>The outer texture rectangle as (x0, y0, x1, y1), mirrored by <see cref="flip"/>.</summary>
    protected Vector4 drawingUVs => mFlip switch
    {
        Flip.Horizontally => new Vector4(mOuterUV.xMax, mOuterUV.yMin, mOuterUV.xMin, mOuterUV.yMax),
        Flip.Vertically => new Vector4(mOuterUV.xMin, mOuterUV.yMax, mOuterUV.xMax, mOuterUV.yMin),
        Flip.Both => new Vector4(mOuterUV.xMax, mOuterUV.yMax, mOuterUV.xMin, mOuterUV.yMin),
        _ => new Vector4(mOuterUV.xMin, mOuterUV.yMin, mOuterUV.xMax, mOuterUV.yMax),
    };

    /// <summary>The vertex colour: the widget colour with the chosen alpha, premultiplied when the texture is.</summary>
    protected Color drawingColor
    {
        get
        {
            var c = color;
            c = c with { A = misNeedPanelAlpha ? finalAlpha : c.A };
            if (premultipliedAlpha)
            {
                c = new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }
            return c;
        }
    }

    /// <summary>Applies the effects to the material, keeps the texture rectangles and appends the quads of <see cref="type"/>.</summary>
    protected void Fill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, UVRect outer, UVRect inner)
    {
        SetSprColor();
        mOuterUV = outer;
        mInnerUV = inner;
        var v = drawingDimensions;
        var u = drawingUVs;
        var c = drawingColor;
        switch (type)
        {
            case Type.Simple:
                SimpleFill(verts, uvs, cols, v, u, c);
                break;
            case Type.Sliced:
                SlicedFill(verts, uvs, cols, v, u, c);
                break;
            case Type.Filled:
                FilledFill(verts, uvs, cols, v, u, c);
                break;
            case Type.Tiled:
                TiledFill(verts, uvs, cols, v, c);
                break;
            case Type.Advanced:
                AdvancedFill(verts, uvs, cols, v, u, c);
                break;
        }
    }

    /// <summary>Rounds half to even, then bumps an odd result up so the border splits evenly around a centre.</summary>
    private static int EvenMinimum(float borders, int baseMinimum)
    {
        var s = (int)MathF.Round(borders, MidpointRounding.ToEven);
        if ((s & 1) == 1)
        {
            s++;
        }
        return Math.Max(s, baseMinimum);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
