namespace Orvanta.Engine.Input;

/// <summary>
/// The buttons of the standard gamepad layout, by position: the four face buttons (South is the
/// bottom one, "A" or cross on most pads), the direction pad, shoulders, triggers as buttons,
/// the middle three and the sticks pressed in.
/// </summary>
public enum GamepadButton
{
    South = 0,
    East = 1,
    West = 2,
    North = 3,
    DPadUp = 4,
    DPadDown = 5,
    DPadLeft = 6,
    DPadRight = 7,
    LeftShoulder = 8,
    RightShoulder = 9,
    LeftTrigger = 10,
    RightTrigger = 11,
    Back = 12,
    Start = 13,
    Guide = 14,
    LeftStick = 15,
    RightStick = 16,
}
