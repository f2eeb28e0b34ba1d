namespace Orvanta.UI;

public abstract partial class UIBasicSprite
{
    /// <summary>How the sprite's rectangle becomes quads.</summary>
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
        Advanced = 4,
    }

    /// <summary>Which way a filled sprite grows.</summary>
    public enum FillDirection
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    /// <summary>How advanced drawing treats one side or the centre of the nine cells.</summary>
    public enum AdvancedType
    {
        Invisible = 0,
        Sliced = 1,
        Tiled = 2,
    }

    /// <summary>Which texture axes are mirrored.</summary>
    public enum Flip
    {
        Nothing = 0,
        Horizontally = 1,
        Vertically = 2,
        Both = 3,
    }
}
