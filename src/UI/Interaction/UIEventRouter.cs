using System.Numerics;
using Orvanta.Engine.Widgets;

namespace Orvanta.UI;

/// <summary>
/// Turns the frame's pointer state into press, release, click, hover and drag events for the
/// topmost hit box under the pointer (highest panel depth, then widget depth, then the one
/// found last). A press that moves further than <see cref="dragThreshold"/> becomes a drag
/// and no longer clicks.
/// </summary>
public sealed class UIEventRouter
{
    private readonly UIRoot _root;
    private readonly List<UIHitBox> _boxes = new();
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _dragging;

    internal UIEventRouter(UIRoot root)
    {
        _root = root;
    }

    /// <summary>Root units the pointer may move while pressed before the press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 5f;

    public UIHitBox? hovered { get; private set; }

    public UIHitBox? pressed { get; private set; }

    /// <summary>The topmost hit box at a root-space point.</summary>
    public UIHitBox? HitTest(Vector2 point)
    {
        _boxes.Clear();
        UIHitBox.CollectUnder(_root.SceneObject, _boxes);
        UIHitBox? best = null;
        var bestPanel = int.MinValue;
        var bestDepth = int.MinValue;
        foreach (var box in _boxes)
        {
            if (box.GetRootRect() is not { } r || point.X < r.X || point.X >= r.Z || point.Y < r.Y || point.Y >= r.W)
            {
                continue;
            }
            var w = box.widget;
            var panelDepth = w?.panel?.depth ?? UIRect.FindAbove<UIPanel>(box.SceneObject)?.depth ?? 0;
            var depth = w?.depth ?? 0;
            if (panelDepth > bestPanel || (panelDepth == bestPanel && depth >= bestDepth))
            {
                best = box;
                bestPanel = panelDepth;
                bestDepth = depth;
            }
        }
        return best;
    }

    internal void Process(PointerState pointer)
    {
        var position = _root.WindowToRoot(pointer.Position);
        var over = HitTest(position);
        if (!ReferenceEquals(over, hovered))
        {
            hovered?.Send(static h => h.OnHover(false));
            hovered = over;
            hovered?.Send(static h => h.OnHover(true));
        }
        if (pointer.WentDown)
        {
            pressed = over;
            _pressPosition = position;
            _lastPosition = position;
            _dragging = false;
            pressed?.Send(static h => h.OnPress(true));
        }
        if (pressed is not null && (pointer.IsDown || pointer.WentUp) && position != _lastPosition)
        {
            if (!_dragging && Vector2.Distance(position, _pressPosition) > dragThreshold)
            {
                _dragging = true;
                pressed.Send(static h => h.OnDragStart());
            }
            if (_dragging)
            {
                var delta = position - _lastPosition;
                pressed.Send(h => h.OnDrag(delta));
            }
            _lastPosition = position;
        }
        if (pointer.WentUp && pressed is { } released)
        {
            pressed = null;
            released.Send(static h => h.OnPress(false));
            if (_dragging)
            {
                released.Send(static h => h.OnDragEnd());
            }
            else if (ReferenceEquals(released, over))
            {
                released.Send(static h => h.OnClick());
            }
            _dragging = false;
        }
    }
}
