namespace Orvanta.Engine.Input;

/// <summary>The axes of the standard gamepad layout: sticks from -1 to 1 (y positive down), triggers from 0 (rest) to 1.</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}
