using System.Numerics;

namespace Orvanta.Engine.Input;

/// <summary>
/// The mouse as of this frame, in window pixels (y down): where it is and how far it moved, its
/// buttons, the wheel turned since the last frame, and the cursor shape and visibility the game
/// asks the window for. The pointer (<see cref="Widgets.PointerState"/>) is its left button.
/// </summary>
public sealed class Mouse
{
    private const int Buttons = (int)MouseButton.Back + 1;
    private readonly bool[] _down = new bool[Buttons];
    private readonly bool[] _wentDown = new bool[Buttons];
    private readonly bool[] _wentUp = new bool[Buttons];
    private bool _placed;
    private bool _activity;

    public Vector2 Position { get; private set; }

    /// <summary>How far the mouse moved since the last frame.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>The wheel turned since the last frame: y positive away from the player (scroll up), x to the right.</summary>
    public Vector2 Wheel { get; private set; }

    /// <summary>The cursor shape the window shows; the backend applies a change before the next frame.</summary>
    public MouseCursor Cursor { get; set; }

    /// <summary>Whether the cursor shows over the window; the backend applies a change before the next frame.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Whether anything happened to the mouse since the last frame.</summary>
    public bool HadActivity => _activity;

    public bool IsDown(MouseButton button) => Valid(button) && _down[(int)button];

    public bool WentDown(MouseButton button) => Valid(button) && _wentDown[(int)button];

    public bool WentUp(MouseButton button) => Valid(button) && _wentUp[(int)button];

    /// <summary>The mouse is at a point (reported by the backend); the move adds to <see cref="Delta"/>.</summary>
    public void MoveTo(Vector2 position)
    {
        if (position == Position)
        {
            return;
        }
        if (_placed || Position != default)
        {
            Delta += position - Position;
        }
        Position = position;
        _placed = true;
        _activity = true;
    }

    public void Press(MouseButton button)
    {
        if (!Valid(button) || _down[(int)button])
        {
            return;
        }
        _down[(int)button] = true;
        _wentDown[(int)button] = true;
        _activity = true;
    }

    public void Release(MouseButton button)
    {
        if (!Valid(button) || !_down[(int)button])
        {
            return;
        }
        _down[(int)button] = false;
        _wentUp[(int)button] = true;
        _activity = true;
    }

    /// <summary>The wheel turned (reported by the backend); turns within one frame add up.</summary>
    public void Scroll(Vector2 amount)
    {
        if (amount == Vector2.Zero)
        {
            return;
        }
        Wheel += amount;
        _activity = true;
    }

    /// <summary>Lets go of every button, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < Buttons; i++)
        {
            Release((MouseButton)i);
        }
    }

    internal void EndFrame()
    {
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
        Delta = Vector2.Zero;
        Wheel = Vector2.Zero;
        _activity = false;
    }

    private static bool Valid(MouseButton button) => button is >= MouseButton.Left and <= MouseButton.Back;
}
