/*
 * Selects how a label's lines are placed across the rectangle given to DrawText.
 */
namespace Orvanta.Engine.Widgets;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
