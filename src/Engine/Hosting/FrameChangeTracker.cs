using System.Runtime.CompilerServices;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Hosting;

/// <summary>
/// Tells the frame loop whether the frame that just ran would look different from the last one
/// drawn. It hashes what the canvases would draw and the quads, materials and textures of every
/// batch source, so a widget field, a tween or a toolkit rebuild that changes the picture is
/// seen without each of them having to report it. Materials whose shader moves with time
/// (flowing light) and explicit <see cref="EngineRuntime.RequestRedraw"/> calls always draw.
/// </summary>
public sealed class FrameChangeTracker
{
    private readonly FingerprintRenderer _fingerprint = new();
    private readonly List<IRenderBatch> _batches = new();
    private readonly List<object> _references = new();
    private readonly List<object> _drawnReferences = new();
    private ulong _drawnValue;
    private bool _drawnOnce;

    /// <summary>
    /// True when the frame must be drawn: the first frame, a redraw request, a window change the
    /// backend reported, a time-animated material, or a picture that differs from the last one drawn.
    /// Assumes that a true answer is followed by drawing.
    /// </summary>
    public bool NeedsDrawing(EngineRuntime runtime, bool windowChanged)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var requested = runtime.TakeRedrawRequest();
        var animated = Fingerprint(runtime);
        var changed = !_drawnOnce || requested || windowChanged || animated
            || _fingerprint.Value != _drawnValue || !SameReferences();
        if (changed)
        {
            _drawnOnce = true;
            _drawnValue = _fingerprint.Value;
            _drawnReferences.Clear();
            _drawnReferences.AddRange(_references);
        }
        return changed;
    }

    /// <summary>Forgets the last picture, so the next frame draws whatever it shows.</summary>
    public void Invalidate() => _drawnOnce = false;

    private bool Fingerprint(EngineRuntime runtime)
    {
        _fingerprint.Reset();
        _references.Clear();
        var (width, height) = runtime.WindowSize;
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
                return true;
            }
        }
        var animated = false;
        foreach (var source in runtime.Scene.FindComponents<IRenderBatchSource>())
        {
            if (source is Component { IsActiveAndEnabled: false })
            {
                continue;
            }
            _references.Add(source);
            _fingerprint.Append(source.RenderOrder);
            _fingerprint.Append(source.GetWindowMapping(width, height));
            _batches.Clear();
            source.CollectBatches(_batches);
            foreach (var batch in _batches)
            {
                animated |= Append(batch);
            }
        }
        return animated;
    }

    private bool Append(IRenderBatch batch)
    {
        var material = batch.Material;
        var texture = batch.Texture ?? material?.MainTexture;
        _fingerprint.Append(batch.Vertices.Length);
        _fingerprint.AppendSpan(batch.Vertices);
        _fingerprint.AppendSpan(batch.Uvs);
        _fingerprint.AppendVertexColors(batch.Colors);
        _fingerprint.Append(material is null ? 0 : RuntimeHelpers.GetHashCode(material));
        _fingerprint.Append(material?.Version ?? -1);
        _fingerprint.Append(texture?.Id ?? 0);
        _fingerprint.Append(texture?.Version ?? -1);
        // Nearest or bilinear sampling is part of the picture.
        _fingerprint.Append(batch.PixelAligned ? 1 : 0);
        if (material is not null)
        {
            _references.Add(material);
            foreach (var (name, kind) in material.Shader.Properties)
            {
                if (kind == ShaderPropertyKind.Texture && material.GetTexture(name) is { } extra)
                {
                    _fingerprint.Append(extra.Id);
                    _fingerprint.Append(extra.Version);
                }
            }
        }
        return BuiltinShaders.MovesWithTime(material);
    }

    private bool SameReferences()
    {
        if (_references.Count != _drawnReferences.Count)
        {
            return false;
        }
        for (var i = 0; i < _references.Count; i++)
        {
            if (!ReferenceEquals(_references[i], _drawnReferences[i]))
            {
                return false;
            }
        }
        return true;
    }
}
