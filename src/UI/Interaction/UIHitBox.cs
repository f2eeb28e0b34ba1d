using System.Numerics;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// The area of an object that takes pointer events, in the object's local coordinates. By
/// default it follows the widget on the same object, so a button's hit area is its sprite.
/// </summary>
public sealed class UIHitBox : UIRect
{
    /// <summary>Take the rectangle of the widget on the same object instead of <see cref="center"/> and <see cref="size"/>.</summary>
    public bool matchWidget = true;

    /// <summary>The middle of the area in local coordinates, used while <see cref="matchWidget"/> is off or there is no widget.</summary>
    public Vector2 center;

    /// <summary>The width and height of the area, used while <see cref="matchWidget"/> is off or there is no widget.</summary>
    public Vector2 size = new(100, 100);

    /// <summary>Whether keyboard and pad navigation may select this box when it is a button (it takes clicks) or a text field.</summary>
    public bool selectable = true;

    /// <summary>The widget on the same object, whose rectangle the area follows.</summary>
    public UIWidget? widget => SceneObject.GetComponent<UIWidget>();

    /// <summary>The area in root space as (left, bottom, right, top), or null when it has none.</summary>
    public Vector4? GetRootRect()
    {
        Vector4 local;
        UIRect space;
        if (matchWidget && widget is { } w)
        {
            local = w.localRect;
            space = w;
        }
        else
        {
            local = new Vector4(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, center.X + size.X * 0.5f, center.Y + size.Y * 0.5f);
            space = this;
        }
        space.GetRootTransform(out var offset, out var scale);
        var a = offset + scale * new Vector3(local.X, local.Y, 0);
        var b = offset + scale * new Vector3(local.Z, local.W, 0);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    internal void Send(Action<IUIEventHandler> send)
    {
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c is IUIEventHandler h && c.IsActiveAndEnabled)
            {
                send(h);
            }
        }
    }

    internal static void CollectUnder(SceneObject o, List<UIHitBox> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in o.Components)
        {
            if (c is UIHitBox { IsActiveAndEnabled: true } box)
            {
                into.Add(box);
            }
        }
        foreach (var child in o.Children)
        {
            CollectUnder(child, into);
        }
    }
}
