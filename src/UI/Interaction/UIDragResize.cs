using System.Numerics;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// Put on a drag handle: dragging it resizes <see cref="target"/> from its <see cref="pivot"/>
/// side, within limits that <see cref="Mintraget"/> and <see cref="Maxtraget"/> can give by their
/// sizes (taken once, at the first drag). The pointer ray is intersected with the target's plane,
/// so the edge follows the pointer exactly, however the target is scaled.
/// </summary>
public class UIDragResize : Component, IUIEventHandler
{
    /// <summary>The widget that dragging this handle resizes.</summary>
    public UIWidget? target;

    /// <summary>Its size, at the first drag, becomes the largest size.</summary>
    public UISprite? Maxtraget;

    /// <summary>Its size, at the first drag, becomes the smallest size.</summary>
    public UISprite? Mintraget;

    /// <summary>Which side or corner of the target follows the pointer.</summary>
    public UIWidget.Pivot pivot = UIWidget.Pivot.BottomRight;

    /// <summary>The smallest width a drag may give; <see cref="Mintraget"/> replaces it at the first drag.</summary>
    public int minWidth = 100;

    /// <summary>The smallest height a drag may give; <see cref="Mintraget"/> replaces it at the first drag.</summary>
    public int minHeight = 100;

    /// <summary>The largest width a drag may give; <see cref="Maxtraget"/> replaces it at the first drag.</summary>
    public int maxWidth = 100000;

    /// <summary>The largest height a drag may give; <see cref="Maxtraget"/> replaces it at the first drag.</summary>
    public int maxHeight = 100000;

    /// <summary>Tell the target's object and its children "UpdateAnchors" after each resize.</summary>
    public bool updateAnchors;

    /// <summary>Runs after every resize a drag makes.</summary>
    public Action? onDragCallback;

    /// <summary>The target's plane, which the pointer ray is intersected with.</summary>
    protected UIPlane mPlane;
    /// <summary>Where the drag started on the target's plane.</summary>
    protected Vector3 mRayPos;
    /// <summary>The target's position when the drag started.</summary>
    protected Vector3 mLocalPos;
    /// <summary>The target's width when the drag started.</summary>
    protected int mWidth;
    /// <summary>The target's height when the drag started.</summary>
    protected int mHeight;
    /// <summary>Whether a drag is under way.</summary>
    protected bool mDragging;
    /// <summary>Whether the limits were taken from the limit sprites yet.</summary>
    protected bool mIsCheckedValue;

    /// <summary>Whether a drag is under way.</summary>
    public bool isDragging => mDragging;

    /// <summary>Takes the limits from the limit sprites, once per component.</summary>
    public void CheckMinAndMaxValue()
    {
        if (mIsCheckedValue)
        {
            return;
        }
        mIsCheckedValue = true;
        if (Mintraget is not null)
        {
            minWidth = Mintraget.width;
            minHeight = Mintraget.height;
        }
        if (Maxtraget is not null)
        {
            maxWidth = Maxtraget.width;
            maxHeight = Maxtraget.height;
        }
    }

    /// <summary>Takes the limits once, then notes where the pointer meets the target's plane and the target's position and size.</summary>
    public virtual void OnDragStart()
    {
        CheckMinAndMaxValue();
        if (target is null)
        {
            return;
        }
        var corners = WorldCorners(target);
        mPlane = UIPlane.Through(corners[0], corners[1], corners[3]);
        if (!TryHit(out var hit))
        {
            return;
        }
        mRayPos = hit;
        mLocalPos = target.localPosition;
        mWidth = target.width;
        mHeight = target.height;
        mDragging = true;
    }

    /// <summary>Resizes the target from the start of the drag so its chosen side follows the pointer, within the limits.</summary>
    public virtual void OnDrag(Vector2 delta)
    {
        if (!mDragging || target is null || !TryHit(out var hit))
        {
            return;
        }
        var t = target;
        t.localPosition = mLocalPos;
        t.width = mWidth;
        t.height = mHeight;

        // The world move, seen in the parent's space, then in the target's own axes: the toolkit's
        // rectangles do not rotate, so only the parent's scale and the target's own scale divide it.
        var worldMove = hit - mRayPos;
        var parentScale = ParentScale(t);
        var localMove = new Vector3(Divide(worldMove.X, parentScale.X), Divide(worldMove.Y, parentScale.Y), 0f);
        var ownMove = new Vector2(Divide(localMove.X, t.localScale.X), Divide(localMove.Y, t.localScale.Y));
        t.localPosition = mLocalPos;

        t.ResizeWidget(pivot, ownMove, minWidth, minHeight, maxWidth, maxHeight);
        if (updateAnchors)
        {
            t.SceneObject.BroadcastMessage("UpdateAnchors");
        }
        onDragCallback?.Invoke();
    }

    /// <summary>Ends the drag.</summary>
    public virtual void OnDragEnd() => mDragging = false;

    /// <summary>Bottom-left, top-left, top-right, bottom-right corners of the widget in root space.</summary>
    public static Vector3[] WorldCorners(UIWidget w)
    {
        w.GetRootTransform(out var offset, out var scale);
        var r = w.localRect;
        return
        [
            offset + scale * new Vector3(r.X, r.Y, 0f),
            offset + scale * new Vector3(r.X, r.W, 0f),
            offset + scale * new Vector3(r.Z, r.W, 0f),
            offset + scale * new Vector3(r.Z, r.Y, 0f),
        ];
    }

    private bool TryHit(out Vector3 hit)
    {
        hit = default;
        if (UIRect.FindAbove<UIRoot>(SceneObject) is not { } root)
        {
            return false;
        }
        var ray = root.events.currentRay;
        if (!mPlane.Raycast(ray, out var distance))
        {
            return false;
        }
        hit = ray.GetPoint(distance);
        return true;
    }

    private static Vector3 ParentScale(UIRect t)
    {
        if (t.parentRect is not { } parent)
        {
            return Vector3.One;
        }
        parent.GetRootTransform(out _, out var scale);
        return scale;
    }

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
