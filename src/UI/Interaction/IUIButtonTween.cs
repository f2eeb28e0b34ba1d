using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// What game code may ask of a button's press tween: exempting the button from the class-wide
/// freeze of its tween type, and playing the press or release animation from code.
/// </summary>
public abstract class IUIButtonTween : Component
{
    /// <summary>Set: this button keeps reacting while its tween type is frozen.</summary>
    public bool OutIsFreeze;

    /// <summary>Exempts this button from the class-wide freeze of its tween type (true) or puts it back under it (false).</summary>
    public void SetOutisFreeze(bool isNotFreeze) => OutIsFreeze = isNotFreeze;

    /// <summary>Plays the press (<paramref name="isPressed"/>) or release animation now, without the checks pointer events make.</summary>
    public abstract void StartTweenScale(bool isPressed);
}
