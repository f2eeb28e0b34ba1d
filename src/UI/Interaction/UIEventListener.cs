using System.Numerics;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>Pointer events as C# events, for game code that wires buttons without its own component.</summary>
public sealed class UIEventListener : Component, IUIEventHandler
{
    /// <summary>Raised for a click on the object.</summary>
    public event Action? onClick;

    /// <summary>Raised when the object is pressed (true) and released (false).</summary>
    public event Action<bool>? onPress;

    /// <summary>Raised when the pointer comes over the object (true) and leaves it (false).</summary>
    public event Action<bool>? onHover;

    /// <summary>Raised for each move of a drag that started on the object, by the move in root units.</summary>
    public event Action<Vector2>? onDrag;

    /// <summary>Whether code listens for clicks: such an object is a button that keyboard and pad navigation can select.</summary>
    public bool takesClicks => onClick is not null;

    /// <summary>The listener on <paramref name="o"/>, added (with a hit box) when it has none.</summary>
    public static UIEventListener Get(SceneObject o)
    {
        if (o.GetComponent<UIHitBox>() is null)
        {
            o.AddComponent<UIHitBox>();
        }
        return o.GetComponent<UIEventListener>() ?? o.AddComponent<UIEventListener>();
    }

    void IUIEventHandler.OnClick() => onClick?.Invoke();

    void IUIEventHandler.OnPress(bool isPressed) => onPress?.Invoke(isPressed);

    void IUIEventHandler.OnHover(bool isOver) => onHover?.Invoke(isOver);

    void IUIEventHandler.OnDrag(Vector2 delta) => onDrag?.Invoke(delta);
}
