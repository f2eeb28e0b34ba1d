using System.Numerics;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>Scales <see cref="tweenTarget"/> up while the button is hovered and while it is pressed.</summary>
public class UIButtonScale : Component, IUIEventHandler
{
    public UIRect? tweenTarget;

    public Vector3 hover = new(1.1f, 1.1f, 1.1f);

    public Vector3 pressed = new(1.05f, 1.05f, 1.05f);

    public float duration = 0.2f;

    protected Vector3 mScale;
    protected bool mHighlighted;

    private readonly Vector3Tweener _tweener = new();
    private bool _started;

    protected override void OnStart() => Init();

    protected override void OnDestroy() => _tweener.Stop();

    public virtual void OnPress(bool isPressed)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Init();
        TweenTo(isPressed ? mScale * pressed : mHighlighted ? mScale * hover : mScale);
    }

    public virtual void OnHover(bool isOver)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Init();
        mHighlighted = isOver;
        TweenTo(isOver ? mScale * hover : mScale);
    }

    protected void TweenTo(Vector3 scale)
    {
        if (tweenTarget is { } t)
        {
            _tweener.To(Runtime, () => t.localScale, v => t.localScale = v, scale, duration);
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
        mScale = tweenTarget?.localScale ?? Vector3.One;
    }
}
