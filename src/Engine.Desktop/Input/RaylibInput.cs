using System.Numerics;
using Orvanta.Engine.Input;
using Raylib_cs;
using EngineMouseButton = Orvanta.Engine.Input.MouseButton;
using EngineMouseCursor = Orvanta.Engine.Input.MouseCursor;
using RaylibGamepadAxis = Raylib_cs.GamepadAxis;
using RaylibGamepadButton = Raylib_cs.GamepadButton;
using RaylibMouseButton = Raylib_cs.MouseButton;

namespace Orvanta.Engine.Desktop.Input;

/// <summary>
/// Reads what Raylib heard since the last frame into the engine's input state: keys (presses
/// from its queue, so a tap that goes down and up between two frames is still seen), repeats,
/// typed characters, the mouse, the pads and the focus; and applies the cursor the game asks
/// for. The engine's key and mouse-button numbers are Raylib's, so they pass unchanged.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (RaylibGamepadButton Native, Orvanta.Engine.Input.GamepadButton Engine)[] PadButtons =
    [
        (RaylibGamepadButton.RightFaceDown, Orvanta.Engine.Input.GamepadButton.South),
        (RaylibGamepadButton.RightFaceRight, Orvanta.Engine.Input.GamepadButton.East),
        (RaylibGamepadButton.RightFaceLeft, Orvanta.Engine.Input.GamepadButton.West),
        (RaylibGamepadButton.RightFaceUp, Orvanta.Engine.Input.GamepadButton.North),
        (RaylibGamepadButton.LeftFaceUp, Orvanta.Engine.Input.GamepadButton.DPadUp),
        (RaylibGamepadButton.LeftFaceDown, Orvanta.Engine.Input.GamepadButton.DPadDown),
        (RaylibGamepadButton.LeftFaceLeft, Orvanta.Engine.Input.GamepadButton.DPadLeft),
        (RaylibGamepadButton.LeftFaceRight, Orvanta.Engine.Input.GamepadButton.DPadRight),
        (RaylibGamepadButton.LeftTrigger1, Orvanta.Engine.Input.GamepadButton.LeftShoulder),
        (RaylibGamepadButton.RightTrigger1, Orvanta.Engine.Input.GamepadButton.RightShoulder),
        (RaylibGamepadButton.LeftTrigger2, Orvanta.Engine.Input.GamepadButton.LeftTrigger),
        (RaylibGamepadButton.RightTrigger2, Orvanta.Engine.Input.GamepadButton.RightTrigger),
        (RaylibGamepadButton.MiddleLeft, Orvanta.Engine.Input.GamepadButton.Back),
        (RaylibGamepadButton.MiddleRight, Orvanta.Engine.Input.GamepadButton.Start),
        (RaylibGamepadButton.Middle, Orvanta.Engine.Input.GamepadButton.Guide),
        (RaylibGamepadButton.LeftThumb, Orvanta.Engine.Input.GamepadButton.LeftStick),
        (RaylibGamepadButton.RightThumb, Orvanta.Engine.Input.GamepadButton.RightStick),
    ];

    // What Raylib itself put down and connected: keys and pads another source (the control channel) put in are left alone.
    private readonly List<Key> _held = new();
    private readonly bool[] _padConnected = new bool[Gamepads.Slots];
    private EngineMouseCursor _cursor;
    private bool _cursorVisible = true;

    /// <param name="scale">Framebuffer pixels per screen unit, so the mouse lands in the pixels everything is drawn in.</param>
    public unsafe void Read(EngineRuntime runtime, Vector2 scale)
    {
        var input = runtime.Input;
        input.SetFocus(Raylib.IsWindowFocused());
        ReadKeys(input.Keyboard);
        ReadMouse(runtime, scale);
        for (var i = 0; i < input.Gamepads.Count; i++)
        {
            ReadPad(input.Gamepads[i]);
        }
        ApplyCursor(input.Mouse);
    }

    private void ReadKeys(Keyboard keyboard)
    {
        // Presses come from Raylib's queue, then characters, so a key struck alone is paired with what it typed.
        foreach (var key in _held)
        {
            if (Raylib.IsKeyPressedRepeat((KeyboardKey)key))
            {
                keyboard.Repeat(key);
            }
        }
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (Key)code;
            keyboard.Press(key);
            if (!_held.Contains(key))
            {
                _held.Add(key);
            }
        }
        for (var character = Raylib.GetCharPressed(); character != 0; character = Raylib.GetCharPressed())
        {
            keyboard.Type(character);
        }
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsKeyDown((KeyboardKey)_held[i]))
            {
                keyboard.Release(_held[i]);
                _held.RemoveAt(i);
            }
        }
    }

    private static void ReadMouse(EngineRuntime runtime, Vector2 scale)
    {
        var mouse = runtime.Input.Mouse;
        var position = Raylib.GetMousePosition() * scale;
        mouse.MoveTo(position);
        for (var button = EngineMouseButton.Left; button <= EngineMouseButton.Back; button++)
        {
            var native = (RaylibMouseButton)button;
            if (Raylib.IsMouseButtonPressed(native))
            {
                mouse.Press(button);
            }
            if (!Raylib.IsMouseButtonDown(native) && mouse.IsDown(button))
            {
                mouse.Release(button);
            }
        }
        mouse.Scroll(Raylib.GetMouseWheelMoveV());

        var pointer = runtime.Pointer;
        pointer.Position = position;
        pointer.IsDown = Raylib.IsMouseButtonDown(RaylibMouseButton.Left);
        pointer.WentDown = Raylib.IsMouseButtonPressed(RaylibMouseButton.Left);
        pointer.WentUp = Raylib.IsMouseButtonReleased(RaylibMouseButton.Left);
    }

    private unsafe void ReadPad(Gamepad pad)
    {
        if (!Raylib.IsGamepadAvailable(pad.Index))
        {
            if (_padConnected[pad.Index])
            {
                _padConnected[pad.Index] = false;
                pad.Disconnect();
            }
            return;
        }
        _padConnected[pad.Index] = true;
        pad.Connect(new string(Raylib.GetGamepadName(pad.Index)));
        foreach (var (native, button) in PadButtons)
        {
            if (Raylib.IsGamepadButtonDown(pad.Index, native))
            {
                pad.Press(button);
            }
            else
            {
                pad.Release(button);
            }
        }
        for (var axis = RaylibGamepadAxis.LeftX; axis <= RaylibGamepadAxis.RightY; axis++)
        {
            pad.SetAxis((Orvanta.Engine.Input.GamepadAxis)axis, Raylib.GetGamepadAxisMovement(pad.Index, axis));
        }
        // Triggers rest at -1 in Raylib's reading; the engine's run from 0 (rest) to 1.
        pad.SetAxis(Orvanta.Engine.Input.GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad.Index, RaylibGamepadAxis.LeftTrigger) + 1f) / 2f);
        pad.SetAxis(Orvanta.Engine.Input.GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad.Index, RaylibGamepadAxis.RightTrigger) + 1f) / 2f);
    }

    private void ApplyCursor(Mouse mouse)
    {
        if (mouse.Cursor != _cursor)
        {
            _cursor = mouse.Cursor;
            Raylib.SetMouseCursor((Raylib_cs.MouseCursor)_cursor);
        }
        if (mouse.CursorVisible != _cursorVisible)
        {
            _cursorVisible = mouse.CursorVisible;
            if (_cursorVisible)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }
        }
    }
}
