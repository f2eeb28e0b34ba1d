using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Orvanta.UI;

/// <summary>Scales <see cref="UIButtonTween.tweenTarget"/> up while the button is hovered and while it is pressed.</summary>
public class UIButtonScale : UIButtonTween
{
    /// <summary>Freezes every scale tween that is not exempt (<see cref="IUIButtonTween.OutIsFreeze"/>); set by game code, for example while a screen animates in.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Given: the game freezes every scale tween through this class-wide field.")]
    public static bool isFreeze;

    /// <summary>The rest scale is multiplied by this while hovered.</summary>
    public Vector3 hover = new(1.1f, 1.1f, 1.1f);

    /// <summary>The rest scale is multiplied by this while pressed.</summary>
    public Vector3 pressed = new(1.05f, 1.05f, 1.05f);

    /// <summary>The scale the button rests at.</summary>
    protected Vector3 mScale => restValue;

    /// <summary>Events are ignored while the tween is off or scale tweens are frozen, unless this button is exempt.</summary>
    protected override bool ignoresEvents => !IsActiveAndEnabled || (isFreeze && !OutIsFreeze);

    /// <summary>The rest scale times <see cref="hover"/>.</summary>
    protected override Vector3 hoverValue => mScale * hover;

    /// <summary>The rest scale times <see cref="pressed"/>.</summary>
    protected override Vector3 pressedValue => mScale * pressed;

    /// <summary>A button without a target rests at scale 1.</summary>
    protected override Vector3 DefaultRest => Vector3.One;

    /// <summary>The press tween (or the release tween back to hover or rest), whatever the freeze says.</summary>
    public override void StartTweenScale(bool isPressed)
    {
        Init();
        TweenTo(isPressed ? pressedValue : mHighlighted ? hoverValue : mScale);
    }

    /// <summary>The target's scale.</summary>
    protected override Vector3 Read(UIRect target) => target.localScale;

    /// <summary>Sets the target's scale.</summary>
    protected override void Write(UIRect target, Vector3 value) => target.localScale = value;
}
