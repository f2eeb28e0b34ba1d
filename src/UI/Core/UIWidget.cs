using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

/// <summary>
/// The base of everything a panel draws: a rectangle of whole pixels around a pivot, a depth
/// that orders it within its panel, a colour and a material. Setters return early when nothing
/// changed; otherwise they flag the widget so its panel rebuilds its geometry at the end of the
/// frame. Geometry is made by <see cref="OnFill"/> in local coordinates (y up).
/// </summary>
public abstract partial class UIWidget : UIRect
{
    /// <summary>The colour behind <see cref="color"/>.</summary>
    protected Color mColor = Color.White;
    /// <summary>The pivot behind <see cref="pivot"/>, as fractions of the size from the bottom-left.</summary>
    protected Vector2 mPivot = new(0.5f, 0.5f);
    /// <summary>The width in whole pixels behind <see cref="width"/>.</summary>
    protected int mWidth = 100;
    /// <summary>The height in whole pixels behind <see cref="height"/>.</summary>
    protected int mHeight = 100;
    /// <summary>The depth behind <see cref="depth"/>.</summary>
    protected int mDepth;
    /// <summary>The material behind <see cref="material"/>.</summary>
    protected Material? mMaterial;

    /// <summary>The changed flag: the panel refills this widget's geometry when it is set.</summary>
    public bool mChanged = true;

    internal readonly UIGeometry geometry = new();
    internal DrawCall? drawCall;
    internal int drawCallStart;
    internal bool wasVisible;
    internal int order;
    internal Vector3 lastOffset;
    internal Vector3 lastScale;

    /// <summary>Whether the root-space geometry was pixel-aligned at the last transform.</summary>
    internal bool lastAligned;

    /// <summary>The panel that draws this widget: the nearest one above it in the scene.</summary>
    public UIPanel? panel { get; private set; }

    /// <summary>The widget's colour, alpha included; a change refills its geometry.</summary>
    public Color color
    {
        get => mColor;
        set
        {
            if (mColor == value)
            {
                return;
            }
            mColor = value;
            mChanged = true;
        }
    }

    /// <summary>The widget colour's alpha; the panels above multiply it (<see cref="finalAlpha"/>).</summary>
    public float alpha
    {
        get => mColor.A;
        set => color = mColor with { A = value };
    }

    /// <summary>The widget's alpha times the alpha of every panel above it.</summary>
    public float finalAlpha => mColor.A * (panel?.finalAlpha ?? 1f);

    /// <summary>
    /// The point of the rectangle that sits at the object's position, as fractions of the size from the
    /// bottom-left; a change rebuilds and re-batches.
    /// </summary>
    public Vector2 pivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value)
            {
                return;
            }
            mPivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>The width in whole pixels, never below <see cref="minWidth"/>.</summary>
    public int width
    {
        get => mWidth;
        set
        {
            value = Math.Max(value, minWidth);
            if (mWidth == value)
            {
                return;
            }
            mWidth = value;
            MarkAsChanged();
        }
    }

    /// <summary>The height in whole pixels.</summary>
    public int height
    {
        get => mHeight;
        set
        {
            value = Math.Max(value, minHeight);
            if (mHeight == value)
            {
                return;
            }
            mHeight = value;
            MarkAsChanged();
        }
    }

    /// <summary>The draw order within the panel: higher draws on top and is hit first.</summary>
    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value)
            {
                return;
            }
            mDepth = value;
            panel?.RequestSort();
            MarkAsChanged();
        }
    }

    /// <summary>The narrowest the widget may be, in pixels.</summary>
    public virtual int minWidth => 2;

    /// <summary>The lowest the widget may be, in pixels.</summary>
    public virtual int minHeight => 2;

    /// <summary>The material query: what this widget draws with (null: the default shader with <see cref="mainTexture"/>).</summary>
    public virtual Material? material
    {
        get => mMaterial;
        set
        {
            if (ReferenceEquals(mMaterial, value))
            {
                return;
            }
            mMaterial = value;
            MarkAsChanged();
        }
    }

    /// <summary>The texture the widget draws from: its material's.</summary>
    public virtual Texture? mainTexture => mMaterial?.MainTexture;

    /// <summary>The nine-slice border in pixels as (left, bottom, right, top); zero for widgets without one.</summary>
    public virtual Vector4 border => Vector4.Zero;

    /// <summary>The local rectangle (left, bottom, right, top) around the pivot.</summary>
    public Vector4 localRect
    {
        get
        {
            var x0 = -mPivot.X * mWidth;
            var y0 = -mPivot.Y * mHeight;
            return new Vector4(x0, y0, x0 + mWidth, y0 + mHeight);
        }
    }

    /// <summary>Where the geometry goes, as (left, bottom, right, top) in local coordinates.</summary>
    public virtual Vector4 drawingDimensions => localRect;

    /// <summary>Flags the geometry for rebuilding and lets the panel batch the widget afresh.</summary>
    public void MarkAsChanged()
    {
        mChanged = true;
        panel?.RequestRebatch();
    }

    /// <summary>Appends the widget's quads in local coordinates.</summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
    }

    /// <summary>Finds the widget's panel again after the object moved in the scene.</summary>
    public override void ParentChanged()
    {
        base.ParentChanged();
        AttachToPanel();
    }

    /// <summary>Refills the geometry when the widget is flagged; true when it did.</summary>
    internal bool UpdateGeometry()
    {
        if (!mChanged)
        {
            return false;
        }
        mChanged = false;
        geometry.Clear();
        OnFill(geometry.verts, geometry.uvs, geometry.cols);
        return true;
    }

    /// <summary>Joins the nearest panel above.</summary>
    protected override void OnCreate() => AttachToPanel();

    /// <summary>Joins a panel if none was found at creation.</summary>
    protected override void OnStart()
    {
        if (panel is null)
        {
            AttachToPanel();
        }
    }

    /// <summary>Leaves its panel.</summary>
    protected override void OnDestroy()
    {
        panel?.RemoveWidget(this);
        panel = null;
    }

    internal void SetPanel(UIPanel? value) => panel = value;

    private void AttachToPanel()
    {
        var found = FindAbove<UIPanel>(SceneObject);
        if (ReferenceEquals(found, panel))
        {
            return;
        }
        panel?.RemoveWidget(this);
        found?.AddWidget(this);
    }
}
