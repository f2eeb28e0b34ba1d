using System.Collections.Concurrent;
using System.Numerics;

namespace Orvanta.Engine.Input;

/// <summary>
/// The headless twin of the window's input: what a test or a control script says the player
/// did, queued from any thread and played into the runtime's <see cref="InputState"/> (and its
/// pointer) at the start of the next frame, as the window backend would. Everything queued lands
/// in one frame, up to a <see cref="NextFrame"/> mark; what follows the mark waits for the next
/// frame, so "down, next frame, up" holds a key for one frame and "press" taps it within one.
/// </summary>
public sealed class InputFeed
{
    private readonly ConcurrentQueue<Action<EngineRuntime>?> _queue = new();

    /// <summary>Whether anything waits to be played.</summary>
    public bool IsEmpty => _queue.IsEmpty;

    public InputFeed KeyDown(Key key) => Add(r => r.Input.Keyboard.Press(key));

    public InputFeed KeyUp(Key key) => Add(r => r.Input.Keyboard.Release(key));

    /// <summary>A tap: the key goes down and comes up within one frame.</summary>
    public InputFeed KeyPress(Key key) => Add(r =>
    {
        r.Input.Keyboard.Press(key);
        r.Input.Keyboard.Release(key);
    });

    /// <summary>The system's key repeat strikes a held key again.</summary>
    public InputFeed KeyRepeat(Key key) => Add(r => r.Input.Keyboard.Repeat(key));

    /// <summary>Characters typed, in one frame.</summary>
    public InputFeed Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Add(r => r.Input.Keyboard.Type(text));
    }

    /// <summary>A key struck that types a character, as a real keyboard reports it: the key, then its character, in one frame.</summary>
    public InputFeed TypeWith(Key key, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Add(r =>
        {
            r.Input.Keyboard.Press(key);
            r.Input.Keyboard.Type(text);
            r.Input.Keyboard.Release(key);
        });
    }

    public InputFeed MouseMove(Vector2 position) => Add(r =>
    {
        r.Input.Mouse.MoveTo(position);
        r.Pointer.Position = position;
    });

    public InputFeed MouseDown(MouseButton button) => Add(r =>
    {
        r.Input.Mouse.Press(button);
        if (button == MouseButton.Left && !r.Pointer.IsDown)
        {
            r.Pointer.IsDown = true;
            r.Pointer.WentDown = true;
        }
    });

    public InputFeed MouseUp(MouseButton button) => Add(r =>
    {
        r.Input.Mouse.Release(button);
        if (button == MouseButton.Left && r.Pointer.IsDown)
        {
            r.Pointer.IsDown = false;
            r.Pointer.WentUp = true;
        }
    });

    public InputFeed Scroll(Vector2 amount) => Add(r => r.Input.Mouse.Scroll(amount));

    public InputFeed Focus(bool focused) => Add(r => r.Input.SetFocus(focused));

    public InputFeed PadConnect(int index, string name = "Test pad") => Add(index, pad => pad.Connect(name));

    public InputFeed PadDisconnect(int index) => Add(index, pad => pad.Disconnect());

    public InputFeed PadDown(int index, GamepadButton button) => Add(index, pad => pad.Press(button));

    public InputFeed PadUp(int index, GamepadButton button) => Add(index, pad => pad.Release(button));

    /// <summary>A pad button tapped within one frame.</summary>
    public InputFeed PadPress(int index, GamepadButton button) => Add(index, pad =>
    {
        pad.Press(button);
        pad.Release(button);
    });

    public InputFeed PadAxis(int index, GamepadAxis axis, float value) => Add(index, pad => pad.SetAxis(axis, value));

    /// <summary>What is queued after this waits for the next frame.</summary>
    public InputFeed NextFrame()
    {
        _queue.Enqueue(null);
        return this;
    }

    /// <summary>Plays what is queued into the runtime's input, up to the first <see cref="NextFrame"/> mark; called before the frame.</summary>
    public void ApplyTo(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        while (_queue.TryDequeue(out var step))
        {
            if (step is null)
            {
                return;
            }
            step(runtime);
        }
    }

    private InputFeed Add(Action<EngineRuntime> step)
    {
        _queue.Enqueue(step);
        return this;
    }

    private InputFeed Add(int index, Action<Gamepad> step)
    {
        if (index is < 0 or >= Gamepads.Slots)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Gamepad slots run from 0 to {Gamepads.Slots - 1}.");
        }
        return Add(r => step(r.Input.Gamepads[index]));
    }
}
