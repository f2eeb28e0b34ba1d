using System.Numerics;

namespace Orvanta.UI;

/// <summary>
/// The shared mechanics of the press and hover tweens: a target, the value it rests at, and an
/// eased move towards the rest, hover or pressed value. Subclasses say which vector of the
/// target moves and how the hover and pressed values combine with the rest value.
/// </summary>
public abstract class UIButtonTween : IUIButtonTween, IUIEventHandler
{
    public UIRect? tweenTarget;

    public float duration = 0.2f;

    protected bool mHighlighted;

    private readonly Vector3Tweener _tweener = new();
    private bool _started;
    private Vector3 _rest;

    /// <summary>The target's value when the tween first looked at it.</summary>
    protected Vector3 restValue => _rest;

    /// <summary>Whether pointer press, hover and select events are ignored now.</summary>
    protected abstract bool ignoresEvents { get; }

    protected abstract Vector3 hoverValue { get; }

    protected abstract Vector3 pressedValue { get; }

    protected abstract Vector3 Read(UIRect target);

    protected abstract void Write(UIRect target, Vector3 value);

    public virtual void OnPress(bool isPressed)
    {
        if (ignoresEvents)
        {
            return;
        }
        Init();
        TweenTo(isPressed ? pressedValue : mHighlighted ? hoverValue : _rest);
    }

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

    protected override void OnStart() => Init();

    protected override void OnDestroy() => _tweener.Stop();

    protected void TweenTo(Vector3 value)
    {
        if (tweenTarget is { } t)
        {
            _tweener.To(Runtime, () => Read(t), v => Write(t, v), value, duration);
        }
    }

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
