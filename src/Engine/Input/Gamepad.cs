using System.Numerics;

namespace Orvanta.Engine.Input;

/// <summary>
/// One gamepad slot as of this frame: whether a pad is there (and whether it came or went since
/// the last frame), its buttons and its axes. Axes read through <see cref="Axis"/> and the stick
/// properties have the dead zone of <see cref="Gamepads.DeadZone"/> taken out: a stick inside it
/// reads 0, and outside it the rest of the range is stretched back to 0..1, so a worn stick that
/// rests a little off centre does not walk the player. The stick's zone is round (its length is
/// tested, not each axis), so diagonals are not cut.
/// </summary>
public sealed class Gamepad
{
    private const int ButtonCount = (int)GamepadButton.RightStick + 1;
    private const int AxisCount = (int)GamepadAxis.RightTrigger + 1;
    private readonly Gamepads _owner;
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _wentDown = new bool[ButtonCount];
    private readonly bool[] _wentUp = new bool[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];
    private bool _activity;

    internal Gamepad(Gamepads owner, int index)
    {
        _owner = owner;
        Index = index;
    }

    /// <summary>The slot's number, from 0.</summary>
    public int Index { get; }

    /// <summary>The pad's name as the system gives it; empty while none is connected.</summary>
    public string Name { get; private set; } = "";

    public bool IsConnected { get; private set; }

    /// <summary>A pad was connected since the last frame.</summary>
    public bool WentConnected { get; private set; }

    /// <summary>The pad went away since the last frame.</summary>
    public bool WentDisconnected { get; private set; }

    public bool HadActivity => _activity;

    public bool IsDown(GamepadButton button) => Valid(button) && _down[(int)button];

    public bool WentDown(GamepadButton button) => Valid(button) && _wentDown[(int)button];

    public bool WentUp(GamepadButton button) => Valid(button) && _wentUp[(int)button];

    /// <summary>An axis as the pad reports it, without the dead zone.</summary>
    public float RawAxis(GamepadAxis axis) => Valid(axis) ? _axes[(int)axis] : 0f;

    /// <summary>An axis with the dead zone taken out (sticks by their round zone, see the class).</summary>
    public float Axis(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftX => LeftStick.X,
        GamepadAxis.LeftY => LeftStick.Y,
        GamepadAxis.RightX => RightStick.X,
        GamepadAxis.RightY => RightStick.Y,
        GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger => Trigger(RawAxis(axis)),
        _ => 0f,
    };

    public Vector2 LeftStick => Stick(RawAxis(GamepadAxis.LeftX), RawAxis(GamepadAxis.LeftY));

    public Vector2 RightStick => Stick(RawAxis(GamepadAxis.RightX), RawAxis(GamepadAxis.RightY));

    /// <summary>A pad is in this slot now (reported by the backend).</summary>
    public void Connect(string? name)
    {
        Name = name ?? "";
        if (IsConnected)
        {
            return;
        }
        IsConnected = true;
        WentConnected = true;
        _activity = true;
    }

    /// <summary>The pad left this slot: its buttons come up and its axes rest.</summary>
    public void Disconnect()
    {
        if (!IsConnected)
        {
            return;
        }
        for (var i = 0; i < ButtonCount; i++)
        {
            Release((GamepadButton)i);
        }
        Array.Clear(_axes);
        IsConnected = false;
        WentDisconnected = true;
        Name = "";
        _activity = true;
    }

    public void Press(GamepadButton button)
    {
        if (!IsConnected || !Valid(button) || _down[(int)button])
        {
            return;
        }
        _down[(int)button] = true;
        _wentDown[(int)button] = true;
        _activity = true;
    }

    public void Release(GamepadButton button)
    {
        if (!Valid(button) || !_down[(int)button])
        {
            return;
        }
        _down[(int)button] = false;
        _wentUp[(int)button] = true;
        _activity = true;
    }

    /// <summary>Sets an axis as the pad reports it (clamped to its range); a change inside the dead zone is no activity.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        if (!IsConnected || !Valid(axis) || float.IsNaN(value))
        {
            return;
        }
        var isTrigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        value = Math.Clamp(value, isTrigger ? 0f : -1f, 1f);
        var before = Axis(axis);
        _axes[(int)axis] = value;
        if (Axis(axis) != before)
        {
            _activity = true;
        }
    }

    internal void EndFrame()
    {
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
        WentConnected = false;
        WentDisconnected = false;
        _activity = false;
    }

    private Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        var length = v.Length();
        var zone = _owner.DeadZone;
        if (length <= zone || length == 0f)
        {
            return Vector2.Zero;
        }
        var scaled = Math.Min((length - zone) / (1f - zone), 1f);
        return v / length * scaled;
    }

    private float Trigger(float value)
    {
        var zone = _owner.DeadZone;
        return value <= zone ? 0f : Math.Min((value - zone) / (1f - zone), 1f);
    }

    private static bool Valid(GamepadButton button) => button is >= GamepadButton.South and <= GamepadButton.RightStick;

    private static bool Valid(GamepadAxis axis) => axis is >= GamepadAxis.LeftX and <= GamepadAxis.RightTrigger;
}
