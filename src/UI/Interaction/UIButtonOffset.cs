using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Orvanta.UI;

/// <summary>Moves <see cref="UIButtonTween.tweenTarget"/> by <see cref="hover"/> while hovered and by <see cref="pressed"/> while pressed.</summary>
public class UIButtonOffset : UIButtonTween, IUIEventHandler
{
    /// <summary>Freezes every offset tween that is not exempt (<see cref="IUIButtonTween.OutIsFreeze"/>); set by game code.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Given: the game freezes every offset tween through this class-wide field.")]
    public static bool isFreeze;

    /// <summary>Added to the rest position while hovered.</summary>
    public Vector3 hover = Vector3.Zero;

    /// <summary>Added to the rest position while pressed.</summary>
    public Vector3 pressed = new(2f, -2f, 0f);

    /// <summary>The position the button rests at.</summary>
    protected Vector3 mPos => restValue;

    /// <summary>Frozen for its type, or switched off.</summary>
    public bool isOnFreeze => isFreeze || !Enabled;

    /// <summary>Events are ignored while the tween is off or offset tweens are frozen, unless this button is exempt.</summary>
    protected override bool ignoresEvents => !IsActiveAndEnabled || (isOnFreeze && !OutIsFreeze);

    /// <summary>The rest position plus <see cref="hover"/>.</summary>
    protected override Vector3 hoverValue => mPos + hover;

    /// <summary>The rest position plus <see cref="pressed"/>.</summary>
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

    /// <summary>The target's position.</summary>
    protected override Vector3 Read(UIRect target) => target.localPosition;

    /// <summary>Sets the target's position.</summary>
    protected override void Write(UIRect target, Vector3 value) => target.localPosition = value;
}
