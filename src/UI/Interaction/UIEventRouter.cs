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
    private Vector2 _position;
    private bool _dragging;

    /// <summary>How far in front of the widgets (towards the viewer, negative z) the pointer ray starts.</summary>
    public const float RayStart = 10000f;

    internal UIEventRouter(UIRoot root)
    {
        _root = root;
    }

    /// <summary>Root units the pointer may move while pressed before the press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 5f;

    /// <summary>The hit box under the pointer now, if any.</summary>
    public UIHitBox? hovered { get; private set; }

    /// <summary>The pointer in root space as of the frame's event processing.</summary>
    public Vector2 pointerPosition => _position;

    /// <summary>
    /// Turns a root-space pointer position into the ray the pointer looks along. Unset, the UI is
    /// seen straight on: the ray starts in front of the widgets and runs along +z. A UI viewed
    /// from an angle sets its own.
    /// </summary>
    public Func<Vector2, UIRay>? rayProjection { get; set; }

    /// <summary>The ray under the pointer now; drag handlers that work on widget planes intersect it.</summary>
    public UIRay currentRay => rayProjection?.Invoke(_position) ?? new UIRay(new Vector3(_position, -RayStart), Vector3.UnitZ);

    /// <summary>The hit box the pointer went down on and has not been released from yet.</summary>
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
        _position = position;
        var over = HitTest(position);
        if (!ReferenceEquals(over, hovered))
        {
            var left = hovered;
            left?.Send(static h => h.OnHover(false));
            hovered = over;
            hovered?.Send(static h => h.OnHover(true));
            if (_dragging && pressed is not null)
            {
                left?.Send(static h => h.OnDragOut());
                over?.Send(static h => h.OnDragOver());
            }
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
