namespace Orvanta.Engine.Input;

/// <summary>The mouse's buttons; the numbers are the common desktop ones, which the backend hands over unchanged.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Side = 3,
    Extra = 4,
    Forward = 5,
    Back = 6,
}
