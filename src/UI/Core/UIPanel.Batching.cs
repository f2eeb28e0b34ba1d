using Orvanta.Engine.Graphics;
using Orvanta.Engine.Rendering;

namespace Orvanta.UI;

public sealed partial class UIPanel
{
    private static readonly Comparison<UIWidget> ByDepth = (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order);

    /// <summary>Brings geometry and draw calls up to date; the engine runs it after routines and tweens.</summary>
    public void LateUpdate()
    {
        if (_sortNeeded)
        {
            _widgets.Sort(ByDepth);
            _sortNeeded = false;
        }
        var rebatch = _rebatchNeeded;
        _patched.Clear();
        // Aligned text lands on whole window pixels, so a new window mapping moves it even where nothing else changed.
        var toWindow = WindowMapping();
        var mappingChanged = toWindow != _lastMapping;
        _lastMapping = toWindow;
        // By index: a widget's fill may add a widget (a label's emoji overlay), which joins this same pass at the end.
        for (var n = 0; n < _widgets.Count; n++)
        {
            var w = _widgets[n];
            var visible = w.IsActiveAndEnabled;
            if (visible != w.wasVisible)
            {
                w.wasVisible = visible;
                rebatch = true;
            }
            if (!visible)
            {
                continue;
            }
            var oldCount = w.geometry.vertexCount;
            var filled = w.UpdateGeometry();
            if (!filled && w.drawCall is { } drawn
                && (!ReferenceEquals(drawn.material, w.material) || !ReferenceEquals(drawn.texture, w.mainTexture)))
            {
                // The material changed without a refill (an effect switched on): refill so the
                // effect values reach the new material, and the check below re-batches.
                w.mChanged = true;
                filled = w.UpdateGeometry();
            }
            w.GetRootTransform(out var offset, out var scale);
            if (!filled && offset == w.lastOffset && scale == w.lastScale && !(mappingChanged && w.geometry.alignedDensity > 0f))
            {
                continue;
            }
            w.lastOffset = offset;
            w.lastScale = scale;
            var aligned = w.geometry.ApplyTransform(offset, scale, toWindow);
            // A batch samples nearest only while all its widgets are aligned, so a change of that moves batches.
            rebatch |= aligned != w.lastAligned;
            w.lastAligned = aligned;
            // A fill may switch the material (an effect turning on), which moves batch boundaries.
            if (w.geometry.vertexCount != oldCount || w.drawCall is null || w.geometry.textureRuns.Count > 1
                || !ReferenceEquals(w.drawCall.material, w.material) || !ReferenceEquals(w.drawCall.texture, w.mainTexture))
            {
                rebatch = true;
            }
            else
            {
                _patched.Add(w);
            }
        }
        if (rebatch)
        {
            Rebatch();
        }
        else
        {
            foreach (var w in _patched)
            {
                w.drawCall!.Write(w.drawCallStart, w.geometry);
            }
        }
        _rebatchNeeded = false;
    }

    private void Rebatch()
    {
        rebatchCount++;
        var used = 0;
        DrawCall? current = null;
        foreach (var w in _widgets)
        {
            w.drawCall = null;
            if (!w.wasVisible || !w.geometry.hasVertices)
            {
                continue;
            }
            var material = w.material;
            var runs = w.geometry.textureRuns;
            if (runs.Count > 1)
            {
                // One draw call per texture run, joined with the neighbours that share it; such a widget is never patched in place.
                for (var r = 0; r < runs.Count; r++)
                {
                    var end = r + 1 < runs.Count ? runs[r + 1].Start : w.geometry.vertexCount;
                    if (current is null || !ReferenceEquals(current.material, material) || !ReferenceEquals(current.texture, runs[r].Texture))
                    {
                        current = Take(ref used, material, runs[r].Texture);
                    }
                    var at = current.Append(w.geometry, runs[r].Start, end - runs[r].Start, w.lastAligned);
                    if (r == 0)
                    {
                        w.drawCall = current;
                        w.drawCallStart = at;
                    }
                }
                continue;
            }
            var texture = w.mainTexture;
            if (current is null || !ReferenceEquals(current.material, material) || !ReferenceEquals(current.texture, texture))
            {
                current = Take(ref used, material, texture);
            }
            w.drawCall = current;
            w.drawCallStart = current.Append(w.geometry, 0, w.geometry.vertexCount, w.lastAligned);
        }
        _drawCalls.RemoveRange(used, _drawCalls.Count - used);
    }

    /// <summary>The window mapping of the root above, in the window the runtime draws to; zero without a root.</summary>
    private System.Numerics.Vector4 WindowMapping()
    {
        if (FindAbove<UIRoot>(SceneObject) is not IRenderBatchSource root)
        {
            return default;
        }
        var (width, height) = Runtime.WindowSize;
        return root.GetWindowMapping(width, height);
    }

    private DrawCall Take(ref int used, Material? material, Texture? texture)
    {
        if (used == _drawCalls.Count)
        {
            _drawCalls.Add(new DrawCall());
        }
        var dc = _drawCalls[used++];
        dc.Reset(material, texture, _depth);
        return dc;
    }
}
