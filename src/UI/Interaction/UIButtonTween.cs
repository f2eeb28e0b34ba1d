using System.Numerics;

namespace Orvanta.UI;

/// <summary>
/// The shared mechanics of the press and hover tweens: a target, the value it rests at, and an
/// eased move towards the rest, hover or pressed value. Subclasses say which vector of the
/// target moves and how the hover and pressed values combine with the rest value.
/// </summary>
public abstract class UIButtonTween : IUIButtonTween, IUIEventHandler
{
    /// <summary>The rectangle that moves; unset, the one on the tween's own object, taken at start.</summary>
    public UIRect? tweenTarget;

    /// <summary>Seconds each move to the rest, hover or pressed value takes.</summary>
    public float duration = 0.2f;

    /// <summary>Whether the pointer is over the button, so a release returns to the hover value.</summary>
    protected bool mHighlighted;

    private readonly Vector3Tweener _tweener = new();
    private bool _started;
    private Vector3 _rest;

    /// <summary>The target's value when the tween first looked at it.</summary>
    protected Vector3 restValue => _rest;

    /// <summary>Whether pointer press, hover and select events are ignored now.</summary>
    protected abstract bool ignoresEvents { get; }

    /// <summary>The value the target moves to while hovered.</summary>
    protected abstract Vector3 hoverValue { get; }

    /// <summary>The value the target moves to while pressed.</summary>
    protected abstract Vector3 pressedValue { get; }

    /// <summary>Reads the vector of the target that the tween moves.</summary>
    protected abstract Vector3 Read(UIRect target);

    /// <summary>Writes the vector of the target that the tween moves.</summary>
    protected abstract void Write(UIRect target, Vector3 value);

    /// <summary>Moves to the pressed value on a press, and back to the hover or rest value on release, unless events are ignored.</summary>
    public virtual void OnPress(bool isPressed)
    {
        if (ignoresEvents)
        {
            return;
        }
        Init();
        TweenTo(isPressed ? pressedValue : mHighlighted ? hoverValue : _rest);
    }

    /// <summary>Moves to the hover value when the pointer comes over, and back to the rest value when it leaves, unless events are ignored.</summary>
    public virtual void OnHover(bool isOver)
    {
        if (ignoresEvents)
        {
            return;
        }
        Init();
        mHighlighted = isOver;
        TweenTo(isOver ? hoverValue : _rest);
    }

    /// <summary>A selected button (keyboard or controller focus) shows as hovered.</summary>
    public virtual void OnSelect(bool isSelected) => OnHover(isSelected);

    /// <summary>Takes the target and its rest value before the first event.</summary>
    protected override void OnStart() => Init();

    /// <summary>Stops the move under way.</summary>
    protected override void OnDestroy() => _tweener.Stop();

    /// <summary>Starts an eased move of the target to the value over <see cref="duration"/>.</summary>
    protected void TweenTo(Vector3 value)
    {
        if (tweenTarget is { } t)
        {
            _tweener.To(Runtime, () => Read(t), v => Write(t, v), value, duration);
        }
    }

    /// <summary>Takes the target and its rest value, once.</summary>
    protected void Init()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        tweenTarget ??= SceneObject.GetComponent<UIRect>();
        _rest = tweenTarget is { } t ? Read(t) : DefaultRest;
    }

    /// <summary>The rest value without a target.</summary>
    protected virtual Vector3 DefaultRest => Vector3.Zero;
}
