using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Orvanta.UI;

/// <summary>Moves <see cref="UIButtonTween.tweenTarget"/> by <see cref="hover"/> while hovered and by <see cref="pressed"/> while pressed.</summary>
public class UIButtonOffset : UIButtonTween, IUIEventHandler
{
    /// <summary>Freezes every offset tween that is not exempt (<see cref="IUIButtonTween.OutIsFreeze"/>); set by game code.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Given: the game freezes every offset tween through this class-wide field.")]
    public static bool isFreeze;

    public Vector3 hover = Vector3.Zero;

    public Vector3 pressed = new(2f, -2f, 0f);

    protected Vector3 mPos => restValue;

    /// <summary>Frozen for its type, or switched off.</summary>
    public bool isOnFreeze => isFreeze || !Enabled;

    protected override bool ignoresEvents => !IsActiveAndEnabled || (isOnFreeze && !OutIsFreeze);

    protected override Vector3 hoverValue => mPos + hover;

    protected override Vector3 pressedValue => mPos + pressed;

    /// <summary>Offsets are not started from code.</summary>
    public override void StartTweenScale(bool isPressed)
    {
    }

    /// <summary>A press dragged back onto the button shows it pressed again; the freeze does not apply.</summary>
    public virtual void OnDragOver()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Init();
        TweenTo(pressedValue);
    }

    /// <summary>A press dragged off the button lets it rest; the freeze does not apply.</summary>
    public virtual void OnDragOut()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Init();
        TweenTo(mPos);
    }

    protected override Vector3 Read(UIRect target) => target.localPosition;

    protected override void Write(UIRect target, Vector3 value) => target.localPosition = value;
}
