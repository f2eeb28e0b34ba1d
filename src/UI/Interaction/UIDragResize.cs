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
    public UIWidget? target;

    /// <summary>Its size, at the first drag, becomes the largest size.</summary>
    public UISprite? Maxtraget;

    /// <summary>Its size, at the first drag, becomes the smallest size.</summary>
    public UISprite? Mintraget;

    public UIWidget.Pivot pivot = UIWidget.Pivot.BottomRight;

    public int minWidth = 100;

    public int minHeight = 100;

    public int maxWidth = 100000;

    public int maxHeight = 100000;

    /// <summary>Tell the target's object and its children "UpdateAnchors" after each resize.</summary>
    public bool updateAnchors;

    public Action? onDragCallback;

    protected UIPlane mPlane;
    protected Vector3 mRayPos;
    protected Vector3 mLocalPos;
    protected int mWidth;
    protected int mHeight;
    protected bool mDragging;
    protected bool mIsCheckedValue;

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
