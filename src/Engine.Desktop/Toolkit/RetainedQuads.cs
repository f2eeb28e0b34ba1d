using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Orvanta.Engine.Graphics.Color;

namespace Orvanta.Engine.Desktop.Toolkit;

/// <summary>
/// The quads of one render batch kept on the GPU between frames: a batch whose vertices, uvs
/// and colours did not change is drawn with one call instead of being sent vertex by vertex
/// again. The vertices are the ones the immediate path would send (four a quad, drawn as two
/// triangles in the same order, v turned upward, colours as 8-bit channels), so both paths
/// draw the same pixels. Indices are 16-bit, so a batch holds at most <see cref="MaxQuads"/> quads.
/// </summary>
internal sealed unsafe class RetainedQuads : IDisposable
{
    private const int Stride = 24;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    /// <summary>The most quads 16-bit indices reach.</summary>
    public const int MaxQuads = 65536 / 4;
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private EngineColor[] _colors = [];
    private byte[] _interleaved = [];
    private uint _vao;
    private uint _vbo;
    private uint _ebo;
    private uint _program;

    /// <summary>The frame this was last drawn in; meshes left out of a frame are freed.</summary>
    public long LastFrame { get; set; }

    public int VertexCount { get; private set; }

    /// <summary>How many times the GPU copy was written (first upload included); a changed batch costs one.</summary>
    public int Uploads { get; private set; }

    /// <summary>Whether a program's shader can draw retained quads: it reads position, texture coordinates and colour.</summary>
    public static bool Supports(Shader shader) =>
        shader.Locs[(int)ShaderLocationIndex.VertexPosition] >= 0
        && shader.Locs[(int)ShaderLocationIndex.VertexTexcoord01] >= 0
        && shader.Locs[(int)ShaderLocationIndex.VertexColor] >= 0;

    /// <summary>Brings the GPU copy up to date with the batch; costs a comparison when nothing changed.</summary>
    public void Update(Shader shader, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<EngineColor> colors)
    {
        var same = _vao != 0 && _program == shader.Id
            && vertices.SequenceEqual(_vertices) && uvs.SequenceEqual(_uvs) && colors.SequenceEqual(_colors);
        if (same)
        {
            return;
        }
        var quads = vertices.Length / 4;
        _vertices = vertices[..(quads * 4)].ToArray();
        _uvs = uvs[..(quads * 4)].ToArray();
        _colors = colors[..(quads * 4)].ToArray();
        var count = quads * 4;
        var sizeChanged = count != VertexCount || _program != shader.Id;
        if (_interleaved.Length != count * Stride)
        {
            _interleaved = new byte[count * Stride];
        }
        Interleave(_interleaved, _vertices, _uvs, _colors);
        fixed (byte* data = _interleaved)
        {
            if (sizeChanged || _vao == 0)
            {
                Free();
                Create(shader, data, count);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_vbo, data, _interleaved.Length, 0);
            }
        }
        VertexCount = count;
        Uploads++;
    }

    /// <summary>Draws the quads with whatever program, uniforms and texture are bound.</summary>
    public void Draw()
    {
        if (VertexCount == 0)
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, VertexCount / 4 * 6, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose() => Free();

    private static void Interleave(byte[] into, Vector3[] vertices, Vector2[] uvs, EngineColor[] colors)
    {
        for (var k = 0; k < vertices.Length; k++)
        {
            var slot = into.AsSpan(k * Stride, Stride);
            MemoryMarshal.Write(slot, new Vector3(vertices[k].X, vertices[k].Y, 0f));
            // Engine textures keep their rows top to bottom, the batch's v grows upward.
            MemoryMarshal.Write(slot[12..], new Vector2(uvs[k].X, 1f - uvs[k].Y));
            var c = colors[k];
            // As the immediate path's colour call turns floats into the 8-bit channels it sends.
            slot[20] = (byte)(int)(c.R * 255f);
            slot[21] = (byte)(int)(c.G * 255f);
            slot[22] = (byte)(int)(c.B * 255f);
            slot[23] = (byte)(int)(c.A * 255f);
        }
    }

    private void Create(Shader shader, byte* data, int count)
    {
        _program = shader.Id;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(data, count * Stride, true);
        Attribute((uint)shader.Locs[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, 0);
        Attribute((uint)shader.Locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 12);
        Attribute((uint)shader.Locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 20);
        // Each quad as two triangles, corners 0 1 2 and 0 2 3, the order the immediate path's batches use.
        var indices = new ushort[count / 4 * 6];
        for (var quad = 0; quad < count / 4; quad++)
        {
            var first = (ushort)(quad * 4);
            var at = quad * 6;
            indices[at] = first;
            indices[at + 1] = (ushort)(first + 1);
            indices[at + 2] = (ushort)(first + 2);
            indices[at + 3] = first;
            indices[at + 4] = (ushort)(first + 2);
            indices[at + 5] = (ushort)(first + 3);
        }
        fixed (ushort* data16 = indices)
        {
            _ebo = Rlgl.LoadVertexBufferElement(data16, indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(uint location, int components, int type, bool normalised, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalised, Stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    private void Free()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexBuffer(_ebo);
        }
        _vao = 0;
        _vbo = 0;
        _ebo = 0;
    }
}
