namespace Orvanta.Engine.Input;

/// <summary>The shapes the mouse cursor can take over the window.</summary>
public enum MouseCursor
{
    Default = 0,
    Arrow = 1,
    Text = 2,
    Crosshair = 3,
    PointingHand = 4,
    ResizeHorizontal = 5,
    ResizeVertical = 6,
    ResizeDiagonalDown = 7,
    ResizeDiagonalUp = 8,
    ResizeAll = 9,
    NotAllowed = 10,
}
