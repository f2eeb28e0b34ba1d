using System.Numerics;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>Moves <see cref="tweenTarget"/> by <see cref="hover"/> while hovered and by <see cref="pressed"/> while pressed.</summary>
public class UIButtonOffset : Component, IUIEventHandler
{
    public UIRect? tweenTarget;

    public Vector3 hover = Vector3.Zero;

    public Vector3 pressed = new(2f, -2f, 0f);

    public float duration = 0.2f;

    protected Vector3 mPos;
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
        TweenTo(isPressed ? mPos + pressed : mHighlighted ? mPos + hover : mPos);
    }

    public virtual void OnHover(bool isOver)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Init();
        mHighlighted = isOver;
        TweenTo(isOver ? mPos + hover : mPos);
    }

    protected void TweenTo(Vector3 position)
    {
        if (tweenTarget is { } t)
        {
            _tweener.To(Runtime, () => t.localPosition, v => t.localPosition = v, position, duration);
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
        mPos = tweenTarget?.localPosition ?? Vector3.Zero;
    }
}
