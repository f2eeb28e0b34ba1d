using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>
/// A widget's geometry: the local buffers its fill appends to, and the same vertices moved
/// into root space, which the panel copies into draw calls. The buffers keep their capacity
/// between rebuilds so a refill allocates nothing.
/// </summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color> cols = new();

    /// <summary>
    /// Where the texture changes inside the geometry (a label whose glyphs sit on several atlas
    /// pages): each run starts at a vertex and lasts until the next. Empty means the whole
    /// geometry uses the widget's own texture.
    /// </summary>
    public readonly List<(int Start, Texture Texture)> textureRuns = new();

    private Vector3[] _rootVerts = [];

    public int vertexCount => verts.Count;

    public bool hasVertices => verts.Count > 0;

    /// <summary>The vertices in root space after the last <see cref="ApplyTransform"/>.</summary>
    public ReadOnlySpan<Vector3> rootVerts => _rootVerts.AsSpan(0, verts.Count);

    public void Clear()
    {
        textureRuns.Clear();
        verts.Clear();
        uvs.Clear();
        cols.Clear();
    }

    public void ApplyTransform(Vector3 offset, Vector3 scale)
    {
        if (_rootVerts.Length < verts.Count)
        {
            _rootVerts = new Vector3[Math.Max(verts.Count, _rootVerts.Length * 2)];
        }
        for (var i = 0; i < verts.Count; i++)
        {
            _rootVerts[i] = offset + scale * verts[i];
        }
    }
}
