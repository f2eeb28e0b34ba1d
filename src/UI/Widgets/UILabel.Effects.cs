using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>The label's gradient and its effect (shadow or outline copies drawn under the text).</summary>
public partial class UILabel
{
    /// <summary>The gradient switch behind <see cref="applyGradient"/>.</summary>
    protected bool mApplyGradient;
    /// <summary>The gradient's top colour behind <see cref="gradientTop"/>.</summary>
    protected Color mGradientTop = Color.White;
    /// <summary>The gradient's bottom colour behind <see cref="gradientBottom"/>.</summary>
    protected Color mGradientBottom = new(0.7f, 0.7f, 0.7f);
    /// <summary>The effect behind <see cref="effectStyle"/>.</summary>
    protected LabelEffect mEffectStyle = LabelEffect.None;
    /// <summary>The effect colour behind <see cref="effectColor"/>.</summary>
    protected Color mEffectColor = Color.Black;
    /// <summary>The effect distance behind <see cref="effectDistance"/>.</summary>
    protected Vector2 mEffectDistance = Vector2.One;

    // Scratch buffers shared by the labels of one thread: a label fills on its main thread, one
    // label at a time; labels of runtimes ticked side by side (tests) each have their thread's own.
    [ThreadStatic]
    private static List<Texture?>? _quadTextures;
    [ThreadStatic]
    private static List<Vector3>? _scratchVerts;
    [ThreadStatic]
    private static List<Vector2>? _scratchUvs;
    [ThreadStatic]
    private static List<Color>? _scratchCols;
    [ThreadStatic]
    private static List<Texture?>? _scratchTextures;
    [ThreadStatic]
    private static List<Texture>? _runOrder;

    private static List<Texture?> QuadTextures => _quadTextures ??= new();
    private static List<Vector3> ScratchVerts => _scratchVerts ??= new();
    private static List<Vector2> ScratchUvs => _scratchUvs ??= new();
    private static List<Color> ScratchCols => _scratchCols ??= new();
    private static List<Texture?> ScratchTextures => _scratchTextures ??= new();
    private static List<Texture> RunOrder => _runOrder ??= new();

    private static readonly Vector2[] ShadowOffsets = { new(1, -1) };
    private static readonly Vector2[] OutlineOffsets = { new(1, -1), new(-1, 1), new(1, 1), new(-1, -1) };
    private static readonly Vector2[] Outline8Offsets = { new(1, -1), new(-1, 1), new(1, 1), new(-1, -1), new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    /// <summary>Colours each line from <see cref="gradientTop"/> at its top to <see cref="gradientBottom"/> at its bottom, times the colour.</summary>
    public bool applyGradient
    {
        get => mApplyGradient;
        set => SetLook(ref mApplyGradient, value);
    }

    /// <summary>The colour at the top of each line while the gradient is on.</summary>
    public Color gradientTop
    {
        get => mGradientTop;
        set => SetLook(ref mGradientTop, value);
    }

    /// <summary>The colour at the bottom of each line while the gradient is on.</summary>
    public Color gradientBottom
    {
        get => mGradientBottom;
        set => SetLook(ref mGradientBottom, value);
    }

    /// <summary>Which copies are drawn under the text: none, a shadow, or an outline of four or eight.</summary>
    public LabelEffect effectStyle
    {
        get => mEffectStyle;
        set => SetLook(ref mEffectStyle, value);
    }

    /// <summary>The colour of the shadow or outline copies.</summary>
    public Color effectColor
    {
        get => mEffectColor;
        set => SetLook(ref mEffectColor, value);
    }

    /// <summary>How far the effect copies sit from the text, in pixels (x right, y down).</summary>
    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set => SetLook(ref mEffectDistance, value);
    }

    private void SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        // The vertex count changes with the effect, so the panel must batch again.
        MarkAsChanged();
    }

    /// <summary>Puts the effect's copies of the quads from <paramref name="start"/> in front of them, so the text draws over them.</summary>
    private void ApplyEffect(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int start)
    {
        var offsets = mEffectStyle switch
        {
            LabelEffect.Shadow => ShadowOffsets,
            LabelEffect.Outline => OutlineOffsets,
            LabelEffect.Outline8 => Outline8Offsets,
            _ => null,
        };
        var count = verts.Count - start;
        if (offsets is null || count == 0)
        {
            return;
        }
        Keep(verts, uvs, cols, start, count);
        verts.RemoveRange(start, count);
        uvs.RemoveRange(start, count);
        cols.RemoveRange(start, count);
        QuadTextures.Clear();
        foreach (var o in offsets)
        {
            var shift = new Vector3(o.X * mEffectDistance.X, o.Y * mEffectDistance.Y, 0);
            for (var i = 0; i < count; i++)
            {
                verts.Add(ScratchVerts[i] + shift);
                uvs.Add(ScratchUvs[i]);
                var c = ScratchCols[i];
                cols.Add(mEffectColor with { A = mEffectColor.A * c.A });
            }
            QuadTextures.AddRange(ScratchTextures);
        }
        verts.AddRange(ScratchVerts);
        uvs.AddRange(ScratchUvs);
        cols.AddRange(ScratchCols);
        QuadTextures.AddRange(ScratchTextures);
    }

    /// <summary>
    /// Orders the quads by texture (first seen first, keeping their order within each) and
    /// records one texture run per texture, so glyphs on several atlas pages still batch.
    /// </summary>
    private void GroupByTexture(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int start)
    {
        RunOrder.Clear();
        foreach (var t in QuadTextures)
        {
            if (t is not null && !RunOrder.Contains(t))
            {
                RunOrder.Add(t);
            }
        }
        _mainTexture = RunOrder.Count > 0 ? RunOrder[0] : null;
        if (RunOrder.Count <= 1 || !ReferenceEquals(verts, geometry.verts))
        {
            return;
        }
        var count = verts.Count - start;
        Keep(verts, uvs, cols, start, count);
        verts.RemoveRange(start, count);
        uvs.RemoveRange(start, count);
        cols.RemoveRange(start, count);
        foreach (var texture in RunOrder)
        {
            geometry.textureRuns.Add((verts.Count, texture));
            for (var q = 0; q < ScratchTextures.Count; q++)
            {
                if (!ReferenceEquals(ScratchTextures[q], texture))
                {
                    continue;
                }
                for (var k = q * 4; k < q * 4 + 4; k++)
                {
                    verts.Add(ScratchVerts[k]);
                    uvs.Add(ScratchUvs[k]);
                    cols.Add(ScratchCols[k]);
                }
            }
        }
    }

    private static void Keep(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, int start, int count)
    {
        ScratchVerts.Clear();
        ScratchUvs.Clear();
        ScratchCols.Clear();
        ScratchTextures.Clear();
        for (var i = start; i < start + count; i++)
        {
            ScratchVerts.Add(verts[i]);
            ScratchUvs.Add(uvs[i]);
            ScratchCols.Add(cols[i]);
        }
        ScratchTextures.AddRange(QuadTextures);
    }
}
