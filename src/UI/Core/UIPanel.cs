using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// Collects the widgets below it, keeps them in depth order and turns them into draw calls at
/// the end of every frame (after routines and tweens). Only widgets whose changed flag is set
/// are refilled; when no batch boundary moved, their vertices are written over their old range
/// in place, otherwise the draw calls are rebuilt from the widgets' kept geometry.
/// </summary>
public sealed partial class UIPanel : UIRect
{
    private readonly List<UIWidget> _widgets = new();
    private readonly List<DrawCall> _drawCalls = new();
    private readonly List<UIWidget> _patched = new();
    private float _alpha = 1f;
    private int _depth;
    private bool _sortNeeded;
    private bool _rebatchNeeded = true;
    private int _nextOrder;
    private Action? _lateUpdate;
    private System.Numerics.Vector4 _lastMapping;

    /// <summary>The widgets this panel draws, by depth once the panel has sorted them.</summary>
    public IReadOnlyList<UIWidget> widgets => _widgets;

    /// <summary>The draw calls of the last update, in drawing order.</summary>
    public IReadOnlyList<DrawCall> drawCalls => _drawCalls;

    /// <summary>How many times the draw calls were rebuilt from scratch, for tests and diagnostics.</summary>
    public int rebatchCount { get; private set; }

    /// <summary>Orders panels against each other; higher draws later.</summary>
    public int depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
            {
                return;
            }
            _depth = value;
            _rebatchNeeded = true;
        }
    }

    /// <summary>Multiplies the alpha of every widget below, clamped to 0 to 1; a change recolours them all.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value)
            {
                return;
            }
            _alpha = value;
            // Vertex colours carry the cumulative alpha, so every widget below needs new colours.
            foreach (var w in _widgets)
            {
                w.mChanged = true;
            }
        }
    }

    /// <summary>This panel's alpha times that of every panel above it.</summary>
    public float finalAlpha
    {
        get
        {
            var parentPanel = FindAbove<UIPanel>(SceneObject.Parent);
            return _alpha * (parentPanel?.finalAlpha ?? 1f);
        }
    }

    /// <summary>Asks for the draw calls to be rebuilt at the end of the frame.</summary>
    public void RequestRebatch() => _rebatchNeeded = true;

    /// <summary>Asks for the widgets to be ordered by depth again and the draw calls rebuilt.</summary>
    public void RequestSort()
    {
        _sortNeeded = true;
        _rebatchNeeded = true;
    }

    internal void AddWidget(UIWidget widget)
    {
        if (widget.panel == this)
        {
            return;
        }
        widget.SetPanel(this);
        widget.order = _nextOrder++;
        widget.mChanged = true;
        _widgets.Add(widget);
        RequestSort();
    }

    internal void RemoveWidget(UIWidget widget)
    {
        if (_widgets.Remove(widget))
        {
            widget.SetPanel(null);
            widget.drawCall = null;
            _rebatchNeeded = true;
        }
    }

    /// <summary>Starts updating at the end of every frame and takes the widgets made before it.</summary>
    protected override void OnCreate()
    {
        _lateUpdate = LateUpdate;
        Runtime.AddLateUpdate(_lateUpdate);
        // Widgets created before their panel attach now.
        AdoptWidgets(SceneObject);
    }

    /// <summary>Stops updating at the end of the frame, lets its widgets go and drops its draw calls.</summary>
    protected override void OnDestroy()
    {
        if (_lateUpdate is not null)
        {
            Runtime.RemoveLateUpdate(_lateUpdate);
        }
        foreach (var w in _widgets)
        {
            w.SetPanel(null);
        }
        _widgets.Clear();
        _drawCalls.Clear();
    }

    private void AdoptWidgets(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is UIWidget { panel: null, IsCreated: true } w && ReferenceEquals(FindAbove<UIPanel>(o), this))
            {
                AddWidget(w);
            }
        }
        foreach (var child in o.Children)
        {
            AdoptWidgets(child);
        }
    }
}
