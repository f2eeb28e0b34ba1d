using System.IO.Hashing;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Hosting;

/// <summary>
/// Tells the frame loop what of the frame that just ran looks different from the last one
/// drawn, so only that is drawn again. The canvases are hashed as a whole (any change there draws
/// the whole window). The batches of every batch source are kept from the last drawn frame and
/// compared quad by quad: a quad that moved, changed colour (as the bytes the renderer makes of
/// it) or texture coordinates adds where it was and where it is now; a batch whose material,
/// texture, order or mapping changed, or whose material moves with time (flowing light), adds all
/// of its quads. So a widget field, a tween or a toolkit rebuild that changes the picture is seen
/// without each of them reporting it, and an unchanged frame costs a comparison.
/// </summary>
public sealed class FrameChangeTracker
{
    private readonly FingerprintRenderer _fingerprint = new();
    private readonly XxHash3 _state = new();
    private readonly List<IRenderBatch> _batches = new();
    private readonly List<IRenderBatchSource> _sources = new();
    private readonly Dictionary<IRenderBatch, DrawnBatch> _drawn = new(ReferenceEqualityComparer.Instance);
    private readonly List<IRenderBatch> _gone = new();
    private readonly DamageRegionSet _regions = new();
    private readonly FrameDamage _damage = new();
    private uint[] _packed = [];
    private ulong _drawnCanvases;
    private (int Width, int Height) _drawnSize;
    private bool _drawnOnce;
    private long _frame;

    /// <summary>
    /// True when the frame must be drawn: the first frame, a redraw request, a window change the
    /// backend reported, a time-animated material, or a picture that differs from the last one drawn.
    /// Assumes that a true answer is followed by drawing.
    /// </summary>
    public bool NeedsDrawing(EngineRuntime runtime, bool windowChanged) => !Measure(runtime, windowChanged).IsNothing;

    /// <summary>
    /// What the frame must draw: everything on the first frame, after a redraw request, a change of
    /// the window's size or of a canvas; the changed rectangles when only batches changed; the last
    /// picture again when only the window asked for it. Assumes that anything but nothing is drawn;
    /// the answer is filled again by the next call.
    /// </summary>
    public FrameDamage Measure(EngineRuntime runtime, bool windowChanged)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _frame++;
        var requested = runtime.TakeRedrawRequest();
        var (width, height) = runtime.WindowSize;
        var canvasesSteady = FingerprintCanvases(runtime, width, height);
        var everything = !_drawnOnce || requested || !canvasesSteady || (width, height) != _drawnSize;
        _regions.Begin(width, height);
        if (everything)
        {
            _regions.MarkEverything();
        }
        CompareBatches(runtime, width, height);
        _drawnOnce = true;
        _drawnSize = (width, height);
        _drawnCanvases = _fingerprint.Value;

        if (_regions.Everything)
        {
            _damage.Set(FrameDamageKind.Everything);
        }
        else if (!_regions.IsEmpty)
        {
            _damage.Set(FrameDamageKind.Regions, _regions.Regions);
        }
        else
        {
            _damage.Set(windowChanged ? FrameDamageKind.WindowOnly : FrameDamageKind.Nothing);
        }
        return _damage;
    }

    /// <summary>Forgets the last picture, so the next frame draws whatever it shows.</summary>
    public void Invalidate()
    {
        _drawnOnce = false;
        _drawn.Clear();
    }

    /// <summary>Hashes what the canvases would draw; false when it differs from the last frame drawn (or a canvas could not draw).</summary>
    private bool FingerprintCanvases(EngineRuntime runtime, int width, int height)
    {
        _fingerprint.Reset();
        _fingerprint.Append(width);
        _fingerprint.Append(height);
        foreach (var canvas in runtime.Canvases())
        {
            try
            {
                canvas.Draw(_fingerprint, width, height);
            }
            catch (Exception)
            {
                // The real draw reports it; a canvas that cannot draw counts as changed every frame.
                _fingerprint.Append(_frame);
                return false;
            }
        }
        return _fingerprint.Value == _drawnCanvases;
    }

    private void CompareBatches(EngineRuntime runtime, int width, int height)
    {
        _sources.Clear();
        foreach (var source in runtime.Scene.FindComponents<IRenderBatchSource>())
        {
            if (source is not Component { IsActiveAndEnabled: false })
            {
                _sources.Add(source);
            }
        }
        // The order the draw pass uses: by render order, ties in scene order.
        SortByRenderOrder(_sources);
        var index = 0;
        var lastKeptIndex = -1;
        foreach (var source in _sources)
        {
            var mapping = source.GetWindowMapping(width, height);
            _batches.Clear();
            source.CollectBatches(_batches);
            foreach (var batch in _batches)
            {
                var state = StateOf(batch, source.RenderOrder, mapping);
                var animated = BuiltinShaders.MovesWithTime(batch.Material);
                bool changed;
                if (!_drawn.TryGetValue(batch, out var drawn))
                {
                    drawn = new DrawnBatch();
                    _drawn[batch] = drawn;
                    AddQuads(batch.Vertices, mapping, 0, batch.Vertices.Length / 4);
                    changed = true;
                }
                else
                {
                    // Two batches that traded places change what is drawn over what wherever they overlap.
                    if (drawn.Index < lastKeptIndex)
                    {
                        _regions.MarkEverything();
                    }
                    lastKeptIndex = drawn.Index;
                    if (drawn.State != state || animated)
                    {
                        AddQuads(drawn.Vertices, drawn.Mapping, 0, drawn.Count / 4);
                        AddQuads(batch.Vertices, mapping, 0, batch.Vertices.Length / 4);
                        changed = true;
                    }
                    else
                    {
                        changed = CompareQuads(batch, drawn, mapping);
                    }
                }
                if (changed)
                {
                    drawn.KeepQuads(batch);
                }
                drawn.State = state;
                drawn.Mapping = mapping;
                drawn.Index = index++;
                drawn.Frame = _frame;
            }
        }
        _gone.Clear();
        foreach (var (batch, drawn) in _drawn)
        {
            if (drawn.Frame != _frame)
            {
                _gone.Add(batch);
                AddQuads(drawn.Vertices, drawn.Mapping, 0, drawn.Count / 4);
            }
        }
        foreach (var batch in _gone)
        {
            _drawn.Remove(batch);
        }
    }

    /// <summary>
    /// Adds the quads that differ from the last drawn frame. With as many quads as before each
    /// quad is compared with its namesake; otherwise quads were put in or taken out, and what lies
    /// between the common start and the common end of both lists is taken as changed.
    /// </summary>
    private bool CompareQuads(IRenderBatch batch, DrawnBatch drawn, Vector4 mapping)
    {
        var vertices = batch.Vertices;
        var count = vertices.Length / 4 * 4;
        vertices = vertices[..count];
        var uvs = batch.Uvs;
        uvs = uvs[..Math.Min(uvs.Length, count)];
        var colors = Pack(batch.Colors[..Math.Min(batch.Colors.Length, count)]);
        var oldVertices = drawn.Vertices.AsSpan(0, drawn.Count);
        var oldUvs = drawn.Uvs.AsSpan(0, drawn.UvCount);
        var oldColors = drawn.Colors.AsSpan(0, drawn.ColorCount);
        if (Bits(vertices).SequenceEqual(Bits(oldVertices)) && Bits(uvs).SequenceEqual(Bits(oldUvs)) && colors.SequenceEqual(oldColors))
        {
            return false;
        }
        if (count == drawn.Count && uvs.Length == oldUvs.Length && colors.Length == oldColors.Length)
        {
            for (var q = 0; q < count; q += 4)
            {
                if (!SameQuad(vertices, oldVertices, q) || !SameQuad(uvs, oldUvs, q) || !SameQuad(colors, oldColors, q))
                {
                    AddQuads(oldVertices, drawn.Mapping, q / 4, q / 4 + 1);
                    AddQuads(vertices, mapping, q / 4, q / 4 + 1);
                }
            }
            return true;
        }
        var start = Math.Min(CommonQuads(vertices, oldVertices, fromEnd: false), Math.Min(CommonQuads(uvs, oldUvs, fromEnd: false), CommonQuads(colors, oldColors, fromEnd: false)));
        var end = Math.Min(CommonQuads(vertices, oldVertices, fromEnd: true), Math.Min(CommonQuads(uvs, oldUvs, fromEnd: true), CommonQuads(colors, oldColors, fromEnd: true)));
        end = Math.Min(end, Math.Min(count, drawn.Count) / 4 - start);
        AddQuads(oldVertices, drawn.Mapping, start, drawn.Count / 4 - end);
        AddQuads(vertices, mapping, start, count / 4 - end);
        return true;
    }

    /// <summary>Adds the window rectangle each quad from <paramref name="first"/> to before <paramref name="last"/> covers.</summary>
    private void AddQuads(ReadOnlySpan<Vector3> vertices, Vector4 mapping, int first, int last)
    {
        last = Math.Min(last, vertices.Length / 4);
        for (var q = first; q < last && !_regions.Everything; q++)
        {
            var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            for (var k = q * 4; k < q * 4 + 4; k++)
            {
                var x = mapping.X + vertices[k].X * mapping.Z;
                var y = mapping.Y + vertices[k].Y * mapping.W;
                minX = MathF.Min(minX, x);
                minY = MathF.Min(minY, y);
                maxX = MathF.Max(maxX, x);
                maxY = MathF.Max(maxY, y);
            }
            if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY))
            {
                // Nowhere to be sure of: draw it all.
                _regions.MarkEverything();
                return;
            }
            // A pixel is drawn when its centre is covered; one more on each side leaves room for filtering.
            var left = (int)MathF.Max(MathF.Floor(minX) - 1, int.MinValue / 2);
            var top = (int)MathF.Max(MathF.Floor(minY) - 1, int.MinValue / 2);
            var right = (int)MathF.Min(MathF.Ceiling(maxX) + 1, int.MaxValue / 2);
            var bottom = (int)MathF.Min(MathF.Ceiling(maxY) + 1, int.MaxValue / 2);
            _regions.Add(new DamageRect(left, top, right - left, bottom - top));
        }
    }

    private ulong StateOf(IRenderBatch batch, int renderOrder, Vector4 mapping)
    {
        var material = batch.Material;
        var texture = batch.Texture ?? material?.MainTexture;
        _state.Reset();
        Append(renderOrder);
        Append(mapping);
        Append(material is null ? 0 : RuntimeHelpers.GetHashCode(material));
        Append(material?.Version ?? -1);
        Append(texture?.Id ?? 0);
        Append(texture?.Version ?? -1);
        // Nearest or bilinear sampling is part of the picture.
        Append(batch.PixelAligned ? 1 : 0);
        if (material is not null)
        {
            foreach (var (name, kind) in material.Shader.Properties)
            {
                if (kind == ShaderPropertyKind.Texture && material.GetTexture(name) is { } extra)
                {
                    Append(extra.Id);
                    Append(extra.Version);
                }
            }
        }
        return _state.GetCurrentHashAsUInt64();
    }

    private void Append<T>(T value) where T : unmanaged => _state.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    /// <summary>The batch's colours as the bytes the renderer stores per vertex, into a scratch array.</summary>
    private ReadOnlySpan<uint> Pack(ReadOnlySpan<Color> colors)
    {
        if (_packed.Length < colors.Length)
        {
            _packed = new uint[Math.Max(colors.Length, _packed.Length * 2)];
        }
        FingerprintRenderer.PackVertexColors(colors, _packed);
        return _packed.AsSpan(0, colors.Length);
    }

    private static ReadOnlySpan<uint> Bits<T>(ReadOnlySpan<T> values) where T : unmanaged => MemoryMarshal.Cast<T, uint>(values);

    private static bool SameQuad<T>(ReadOnlySpan<T> now, ReadOnlySpan<T> before, int first) where T : unmanaged =>
        Bits(now.Slice(first, 4)).SequenceEqual(Bits(before.Slice(first, 4)));

    /// <summary>How many whole quads two lists share from their start (or their end), compared bit for bit.</summary>
    private static int CommonQuads<T>(ReadOnlySpan<T> now, ReadOnlySpan<T> before, bool fromEnd) where T : unmanaged
    {
        var perQuad = Unsafe.SizeOf<T>() / sizeof(uint) * 4;
        var a = Bits(now);
        var b = Bits(before);
        var length = Math.Min(a.Length, b.Length);
        if (!fromEnd)
        {
            return a[..length].CommonPrefixLength(b[..length]) / perQuad;
        }
        var shared = 0;
        while (shared < length && a[a.Length - 1 - shared] == b[b.Length - 1 - shared])
        {
            shared++;
        }
        return shared / perQuad;
    }

    private static void SortByRenderOrder(List<IRenderBatchSource> sources)
    {
        // Insertion sort: stable, and the list is short and nearly always in order already.
        for (var i = 1; i < sources.Count; i++)
        {
            var source = sources[i];
            var j = i - 1;
            while (j >= 0 && sources[j].RenderOrder > source.RenderOrder)
            {
                sources[j + 1] = sources[j];
                j--;
            }
            sources[j + 1] = source;
        }
    }

    /// <summary>A batch as it was last drawn: its quads, colours as bytes, state and place in the drawing order.</summary>
    private sealed class DrawnBatch
    {
        public Vector3[] Vertices = [];
        public Vector2[] Uvs = [];
        public uint[] Colors = [];
        public int Count;
        public int UvCount;
        public int ColorCount;
        public ulong State;
        public Vector4 Mapping;
        public int Index;
        public long Frame;

        public void KeepQuads(IRenderBatch batch)
        {
            var vertices = batch.Vertices;
            Count = vertices.Length / 4 * 4;
            Copy(vertices[..Count], ref Vertices);
            var uvs = batch.Uvs;
            UvCount = Math.Min(uvs.Length, Count);
            Copy(uvs[..UvCount], ref Uvs);
            var colors = batch.Colors;
            ColorCount = Math.Min(colors.Length, Count);
            if (Colors.Length < ColorCount)
            {
                Colors = new uint[ColorCount];
            }
            FingerprintRenderer.PackVertexColors(colors[..ColorCount], Colors);
        }

        private static void Copy<T>(ReadOnlySpan<T> from, ref T[] into)
        {
            if (into.Length < from.Length)
            {
                into = new T[from.Length];
            }
            from.CopyTo(into);
        }
    }
}
