using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>
/// A sprite cut from an atlas by name. The atlas gives the texture, the texture rectangles,
/// the border, the trimmed padding, the pixel size and whether colours are premultiplied.
/// </summary>
public partial class UISprite : UIBasicSprite
{
    /// <summary>The atlas behind <see cref="atlas"/>.</summary>
    protected UIAtlas? mAtlas;
    /// <summary>The sprite name behind <see cref="spriteName"/>.</summary>
    protected string? mSpriteName;

    private SpriteDefinition? _sprite;
    private UIAtlas? _listenedAtlas;
    private Action? _onAtlasChanged;

    /// <summary>The atlas the sprite is cut from; a change rebuilds the geometry and re-batches.</summary>
    public UIAtlas? atlas
    {
        get => mAtlas;
        set
        {
            if (ReferenceEquals(mAtlas, value))
            {
                return;
            }
            mAtlas = value;
            _atlasFromName = false;
            _sprite = null;
            ListenToAtlas();
            MarkAsChanged();
        }
    }

    /// <summary>The name of the sprite in the atlas; a change rebuilds the geometry and re-batches.</summary>
    public string? spriteName
    {
        get => mSpriteName;
        set
        {
            if (mSpriteName == value)
            {
                return;
            }
            mSpriteName = value;
            _sprite = null;
            MarkAsChanged();
        }
    }

    /// <summary>The atlas entry of <see cref="spriteName"/>, or null when the atlas has none.</summary>
    public SpriteDefinition? sprite => _sprite ??= mAtlas?.GetSprite(mSpriteName);

    /// <summary>The atlas's texture.</summary>
    public override Texture? mainTexture => mAtlas?.texture;

    /// <summary>The sprite's nine-slice border from the atlas, in pixels.</summary>
    public override Vector4 border => sprite is { } s ? new Vector4(s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop) : Vector4.Zero;

    /// <summary>The atlas's pixel size.</summary>
    public override float pixelSize => mAtlas?.pixelSize ?? 1f;

    /// <summary>Whether the atlas holds premultiplied colours.</summary>
    public override bool premultipliedAlpha => mAtlas?.premultipliedAlpha ?? false;

    /// <summary>The transparent space the atlas trimmed off the sprite, in pixels.</summary>
    protected override Vector4 padding => sprite is { } s ? new Vector4(s.PaddingLeft, s.PaddingBottom, s.PaddingRight, s.PaddingTop) : Vector4.Zero;

    /// <summary>
    /// The widget rectangle less the sprite's trimmed padding. Simple and filled sprites stretch
    /// the padding with the widget; sliced ones keep it in pixels; tiled ones use it as gaps
    /// between tiles instead, so their rectangle stays whole.
    /// </summary>
    public override Vector4 drawingDimensions
    {
        get
        {
            var r = localRect;
            if (sprite is not { HasPadding: true } s || type == Type.Tiled)
            {
                return r;
            }
            var ps = pixelSize;
            Vector4 p = new(s.PaddingLeft * ps, s.PaddingBottom * ps, s.PaddingRight * ps, s.PaddingTop * ps);
            if (type is Type.Simple or Type.Filled)
            {
                var fullW = (s.Width + s.PaddingLeft + s.PaddingRight) * ps;
                var fullH = (s.Height + s.PaddingBottom + s.PaddingTop) * ps;
                var sx = fullW > 0 ? mWidth / fullW : 1f;
                var sy = fullH > 0 ? mHeight / fullH : 1f;
                p *= new Vector4(sx, sy, sx, sy);
            }
            return new Vector4(r.X + p.X, r.Y + p.Y, r.Z - p.Z, r.W - p.W);
        }
    }

    /// <summary>Sizes the widget to the sprite's pixels (padding included) at the atlas's pixel size.</summary>
    public void MakePixelPerfect()
    {
        if (sprite is not { } s)
        {
            return;
        }
        var ps = pixelSize;
        width = (int)MathF.Round((s.Width + s.PaddingLeft + s.PaddingRight) * ps);
        height = (int)MathF.Round((s.Height + s.PaddingBottom + s.PaddingTop) * ps);
    }

    /// <summary>Appends the sprite's quads, with the sprite's rectangle and the one inside its border turned into texture coordinates.</summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var tex = mainTexture;
        if (tex is null || sprite is not { } s)
        {
            return;
        }
        // Atlas rectangles count rows from the top; texture coordinates grow upward. Sizes are
        // divided directly, so a tile's width times the texture size comes back as whole pixels.
        float w = tex.Width, h = tex.Height;
        var outer = new UVRect(s.X / w, (h - s.Y - s.Height) / h, s.Width / w, s.Height / h);
        var inner = new UVRect(
            (s.X + s.BorderLeft) / w, (h - s.Y - s.Height + s.BorderBottom) / h,
            (s.Width - s.BorderLeft - s.BorderRight) / w, (s.Height - s.BorderBottom - s.BorderTop) / h);
        Fill(verts, uvs, cols, outer, inner);
    }

    /// <summary>Listens to the atlas, joins its panel and asks for the atlas named by <c>atlasName</c>.</summary>
    protected override void OnCreate()
    {
        ListenToAtlas();
        base.OnCreate();
        RequestNamedAtlas();
    }

    /// <summary>Stops listening to the atlas and leaves its panel.</summary>
    protected override void OnDestroy()
    {
        _listenedAtlas?.RemoveChangeListener(_onAtlasChanged!);
        _listenedAtlas = null;
        base.OnDestroy();
    }

    private void ListenToAtlas()
    {
        if (ReferenceEquals(_listenedAtlas, mAtlas))
        {
            return;
        }
        _onAtlasChanged ??= () =>
        {
            _sprite = null;
            MarkAsChanged();
        };
        _listenedAtlas?.RemoveChangeListener(_onAtlasChanged);
        _listenedAtlas = mAtlas;
        _listenedAtlas?.AddChangeListener(_onAtlasChanged);
    }
}
