using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

/// <summary>
/// One batch of consecutive widgets that share material and texture: root-space quads, four
/// vertices each (bottom-left, top-left, top-right, bottom-right), with texture coordinates and
/// colours in the same order. A null material means the default shader with <see cref="texture"/>.
/// </summary>
public sealed class DrawCall : IRenderBatch
{
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];

    /// <summary>What the call draws with; null means the default shader with <see cref="texture"/>.</summary>
    public Material? material { get; internal set; }

    /// <summary>The texture the call's quads sample.</summary>
    public Texture? texture { get; internal set; }

    /// <summary>The panel depth and the depth of the first widget, for drawing order across panels.</summary>
    public int panelDepth { get; internal set; }

    /// <summary>How many vertices the call holds, four per quad.</summary>
    public int vertexCount { get; private set; }

    /// <summary>Counts changes of the arrays, so a backend re-uploads only what changed.</summary>
    public int version { get; private set; }

    /// <summary>The root-space vertex positions.</summary>
    public ReadOnlySpan<Vector3> vertices => _vertices.AsSpan(0, vertexCount);

    /// <summary>The texture coordinates, one per vertex.</summary>
    public ReadOnlySpan<Vector2> uvs => _uvs.AsSpan(0, vertexCount);

    /// <summary>The vertex colours, alpha included.</summary>
    public ReadOnlySpan<Color> colors => _colors.AsSpan(0, vertexCount);

    /// <summary>How many quads the call holds.</summary>
    public int quadCount => vertexCount / 4;

    /// <summary>Whether every widget in the call is pixel-aligned (text at the size it was rasterised for), so it may sample nearest.</summary>
    public bool pixelAligned { get; private set; }

    bool IRenderBatch.PixelAligned => pixelAligned;

    Material? IRenderBatch.Material => material;

    Texture? IRenderBatch.Texture => texture;

    ReadOnlySpan<Vector3> IRenderBatch.Vertices => vertices;

    ReadOnlySpan<Vector2> IRenderBatch.Uvs => uvs;

    ReadOnlySpan<Color> IRenderBatch.Colors => colors;

    internal void Reset(Material? material, Texture? texture, int panelDepth)
    {
        this.material = material;
        this.texture = texture;
        this.panelDepth = panelDepth;
        pixelAligned = true;
        vertexCount = 0;
        version++;
    }

    /// <summary>Appends a widget's geometry, or part of it (one texture run), and returns where it starts; an unaligned widget makes the call unaligned.</summary>
    internal int Append(UIGeometry geometry, int from, int count, bool aligned)
    {
        pixelAligned &= aligned;
        var start = vertexCount;
        Reserve(start + count);
        vertexCount = start + count;
        geometry.rootVerts.Slice(from, count).CopyTo(_vertices.AsSpan(start));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(geometry.uvs).Slice(from, count).CopyTo(_uvs.AsSpan(start));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(geometry.cols).Slice(from, count).CopyTo(_colors.AsSpan(start));
        version++;
        return start;
    }

    /// <summary>Overwrites a widget's range in place after its geometry changed without changing size.</summary>
    internal void Write(int start, UIGeometry geometry)
    {
        geometry.rootVerts.CopyTo(_vertices.AsSpan(start));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(geometry.uvs).CopyTo(_uvs.AsSpan(start));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(geometry.cols).CopyTo(_colors.AsSpan(start));
        version++;
    }

    private void Reserve(int count)
    {
        if (_vertices.Length >= count)
        {
            return;
        }
        var size = Math.Max(count, Math.Max(64, _vertices.Length * 2));
        Array.Resize(ref _vertices, size);
        Array.Resize(ref _uvs, size);
        Array.Resize(ref _colors, size);
    }
}
