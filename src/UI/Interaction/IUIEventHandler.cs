using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Orvanta.UI;

/// <summary>
/// Pointer events of the toolkit. A component implementing this on an object with a
/// <see cref="UIHitBox"/> receives the events the root routes to that object; every method
/// has an empty default so a handler implements only what it needs.
/// </summary>
[SuppressMessage("Naming", "CA1711", Justification = "The toolkit's name, which the game's components implement: it handles pointer events and is no delegate type.")]
public interface IUIEventHandler
{
    /// <summary>The pointer went down on this object (true) or came up after pressing it (false).</summary>
    void OnPress(bool isPressed)
    {
    }

    /// <summary>A press and release on this object without a drag in between.</summary>
    void OnClick()
    {
    }

    /// <summary>The pointer came over this object (true) or left it (false).</summary>
    void OnHover(bool isOver)
    {
    }

    /// <summary>A press on this object moved past the drag threshold.</summary>
    void OnDragStart()
    {
    }

    /// <summary>The pointer moved while pressed, by <paramref name="delta"/> root units.</summary>
    void OnDrag(Vector2 delta)
    {
    }

    /// <summary>The drag that started on this object ended.</summary>
    void OnDragEnd()
    {
    }

    /// <summary>A drag in progress (of anything) came over this object.</summary>
    void OnDragOver()
    {
    }

    /// <summary>A drag in progress (of anything) left this object.</summary>
    void OnDragOut()
    {
    }

    /// <summary>The object gained or lost the keyboard or controller selection.</summary>
    void OnSelect(bool isSelected)
    {
    }
}
