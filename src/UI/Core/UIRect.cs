using System.Numerics;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// Anything the toolkit places: a position and scale relative to the nearest UI rectangle
/// above it in the scene tree. Root space is the space of the <see cref="UIRoot"/> (design
/// pixels, y up, origin at the centre of the window); the root's own transform is the window's.
/// </summary>
public abstract class UIRect : Component
{
    /// <summary>The position relative to the nearest UI rectangle above, in its units.</summary>
    public Vector3 localPosition;

    /// <summary>The scale relative to the nearest UI rectangle above.</summary>
    public Vector3 localScale = Vector3.One;

    private UIRect? _parentRect;
    private bool _parentResolved;

    /// <summary>The nearest UI rectangle on an ancestor object, or null at the top.</summary>
    public UIRect? parentRect
    {
        get
        {
            if (!_parentResolved)
            {
                _parentRect = FindAbove<UIRect>(SceneObject.Parent);
                _parentResolved = true;
            }
            return _parentRect;
        }
    }

    /// <summary>Forgets the cached parent, for when the object moved in the scene tree.</summary>
    public virtual void ParentChanged() => _parentResolved = false;

    /// <summary>Maps this rectangle's local space to root space: a point p lands at offset + scale × p.</summary>
    public void GetRootTransform(out Vector3 offset, out Vector3 scale)
    {
        offset = Vector3.Zero;
        scale = Vector3.One;
        for (UIRect? r = this; r is not null and not UIRoot; r = r.parentRect)
        {
            // Each step carries the accumulated child mapping out into the parent's space.
            offset = r.localPosition + r.localScale * offset;
            scale = r.localScale * scale;
        }
    }

    /// <summary>The first component of type T on <paramref name="start"/> or one of its ancestors.</summary>
    internal static T? FindAbove<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            // Indexing, not foreach: the list is seen through an interface and its enumerator would be boxed.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T t)
                {
                    return t;
                }
            }
        }
        return null;
    }
}
