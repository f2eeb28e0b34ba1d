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
        foreach (var w in _widgets)
        {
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
            if (!filled && offset == w.lastOffset && scale == w.lastScale)
            {
                continue;
            }
            w.lastOffset = offset;
            w.lastScale = scale;
            w.geometry.ApplyTransform(offset, scale);
            // A fill may switch the material (an effect turning on), which moves batch boundaries.
            if (w.geometry.vertexCount != oldCount || w.drawCall is null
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
            var texture = w.mainTexture;
            if (current is null || !ReferenceEquals(current.material, material) || !ReferenceEquals(current.texture, texture))
            {
                current = Take(ref used, material, texture);
            }
            w.drawCall = current;
            w.drawCallStart = current.Append(w.geometry);
        }
        _drawCalls.RemoveRange(used, _drawCalls.Count - used);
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
