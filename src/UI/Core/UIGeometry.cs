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
    /// <summary>The vertex positions in the widget's local space, four per quad.</summary>
    public readonly List<Vector3> verts = new();
    /// <summary>The texture coordinates, one per vertex.</summary>
    public readonly List<Vector2> uvs = new();
    /// <summary>The vertex colours, one per vertex.</summary>
    public readonly List<Color> cols = new();

    /// <summary>
    /// Where the texture changes inside the geometry (a label whose glyphs sit on several atlas
    /// pages): each run starts at a vertex and lasts until the next. Empty means the whole
    /// geometry uses the widget's own texture.
    /// </summary>
    public readonly List<(int Start, Texture Texture)> textureRuns = new();

    /// <summary>
    /// Window pixels per local pixel at which the quads sample their texture one texel per
    /// pixel and sit on whole pixels around the local origin (text drawn at the size it was
    /// rasterised for); 0 when they do not. <see cref="ApplyTransform"/> then puts the origin on a
    /// whole window pixel.
    /// </summary>
    public float alignedDensity;

    private Vector3[] _rootVerts = [];

    /// <summary>How many vertices the geometry holds.</summary>
    public int vertexCount => verts.Count;

    /// <summary>Whether the geometry holds anything to draw.</summary>
    public bool hasVertices => verts.Count > 0;

    /// <summary>The vertices in root space after the last <see cref="ApplyTransform"/>.</summary>
    public ReadOnlySpan<Vector3> rootVerts => _rootVerts.AsSpan(0, verts.Count);

    /// <summary>Empties the buffers, keeping their capacity.</summary>
    public void Clear()
    {
        alignedDensity = 0f;
        textureRuns.Clear();
        verts.Clear();
        uvs.Clear();
        cols.Clear();
    }

    /// <summary>
    /// Moves the vertices into root space. With the root's window mapping given (x, y of the
    /// window centre, pixels per root unit across and down) and the geometry aligned at the
    /// density the transform gives, the origin moves to the nearest whole window pixel; true
    /// when the root-space quads are pixel-aligned.
    /// </summary>
    public bool ApplyTransform(Vector3 offset, Vector3 scale, Vector4 toWindow = default)
    {
        var aligned = IsAlignedUnder(scale, toWindow);
        if (aligned)
        {
            // Floor of x + 0.5 rather than banker's rounding, so a half pixel always goes the same way.
            var x = toWindow.X + offset.X * toWindow.Z;
            var y = toWindow.Y + offset.Y * toWindow.W;
            offset.X += (MathF.Floor(x + 0.5f) - x) / toWindow.Z;
            offset.Y += (MathF.Floor(y + 0.5f) - y) / toWindow.W;
        }
        if (_rootVerts.Length < verts.Count)
        {
            _rootVerts = new Vector3[Math.Max(verts.Count, _rootVerts.Length * 2)];
        }
        for (var i = 0; i < verts.Count; i++)
        {
            _rootVerts[i] = offset + scale * verts[i];
        }
        return aligned;
    }

    /// <summary>Whether a transform draws the geometry at the density it was aligned for: same scale across and down, and a thousandth close.</summary>
    private bool IsAlignedUnder(Vector3 scale, Vector4 toWindow)
    {
        if (alignedDensity <= 0f || toWindow.Z <= 0f || toWindow.W != -toWindow.Z || scale.X != scale.Y)
        {
            return false;
        }
        return MathF.Abs(scale.Y * toWindow.Z - alignedDensity) <= alignedDensity * 1e-3f;
    }
}
