using Orvanta.Engine;
using Orvanta.Engine.Input;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;

namespace Orvanta.SampleGame;

/// <summary>
/// The keyboard and gamepad. While a round is played: the arrows or A and D (by their place on
/// the keyboard, so they sit under the same fingers on every layout) move the catcher, as do the
/// pad's left stick and direction pad; Space, Escape or the pad's Start pause. While paused:
/// Space or Start resume. The menus' buttons are walked with the arrows, Tab or the pad and
/// pressed with Enter or the pad's South button; Escape (or East) backs out of a card. Those are
/// the toolkit's (<see cref="Orvanta.UI.UIKeyRouter"/>): each card is a dialog.
/// </summary>
public sealed partial class StarCatchGame
{
    private static readonly Key[] LeftKeys = [Key.Left, Key.A];
    private static readonly Key[] RightKeys = [Key.Right, Key.D];

    private void ReadControls(float seconds)
    {
        var keyboard = Runtime.Input.Keyboard;
        var pad = Runtime.Input.Gamepads.First;
        switch (Screen)
        {
            case GameScreen.Playing when Round is { } round:
                if (Take(keyboard, Key.Space) | Take(keyboard, Key.Escape) | (pad?.WentDown(GamepadButton.Start) ?? false))
                {
                    Pause();
                    return;
                }
                round.MoveCatcher(Lean(keyboard, pad), seconds);
                break;
            case GameScreen.Paused:
                if (Take(keyboard, Key.Space) | (pad?.WentDown(GamepadButton.Start) ?? false))
                {
                    Resume();
                }
                break;
        }
    }

    /// <summary>How far the player leans the catcher, from -1 (left) to 1 (right); the field's keys are taken so they move no selection.</summary>
    private static float Lean(Keyboard keyboard, Gamepad? pad)
    {
        var lean = 0f;
        foreach (var key in LeftKeys)
        {
            lean -= keyboard.IsDown(key) ? 1f : 0f;
            keyboard.Consume(key);
        }
        foreach (var key in RightKeys)
        {
            lean += keyboard.IsDown(key) ? 1f : 0f;
            keyboard.Consume(key);
        }
        keyboard.Consume(Key.Up);
        keyboard.Consume(Key.Down);
        if (pad is not null)
        {
            lean += pad.LeftStick.X;
            lean += (pad.IsDown(GamepadButton.DPadRight) ? 1f : 0f) - (pad.IsDown(GamepadButton.DPadLeft) ? 1f : 0f);
        }
        return Math.Clamp(lean, -1f, 1f);
    }

    private static bool Take(Keyboard keyboard, Key key)
    {
        if (!keyboard.WentDown(key))
        {
            return false;
        }
        keyboard.Consume(key);
        return true;
    }

    private void PlaceCatcher(StarRound round)
    {
        if (round.CatcherX is not { } x)
        {
            return;
        }
        Toolkit.Place(_catcher, x - StarRound.CatcherHalfWidth, StarRound.CatcherY, 2 * StarRound.CatcherHalfWidth, CatcherHeight);
        // What a player sees of the field, for scripts that play the game by keys: where the catcher is and the next star to catch.
        var facts = RunFacts.Of(Runtime);
        facts.Set("catcherX", (long)MathF.Round(x));
        var next = round.Stars.Where(s => s.Y < StarRound.CatcherY).MaxBy(s => s.Y);
        facts.Set("nextStarX", next is null ? "" : ((long)MathF.Round(next.X)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
