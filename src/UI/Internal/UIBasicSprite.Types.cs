namespace Orvanta.UI;

public abstract partial class UIBasicSprite
{
    /// <summary>How the sprite's rectangle becomes quads.</summary>
    public enum Type
    {
        /// <summary>One quad over the whole rectangle.</summary>
        Simple = 0,
        /// <summary>Nine cells: the corners keep their size, the sides and the centre stretch.</summary>
        Sliced = 1,
        /// <summary>The texture repeated over the rectangle at its own size.</summary>
        Tiled = 2,
        /// <summary>Part of the rectangle, horizontally, vertically or as a radial sweep, by <see cref="fillAmount"/>.</summary>
        Filled = 3,
        /// <summary>Nine cells whose sides and centre are each sliced, tiled or left out (<see cref="AdvancedType"/>).</summary>
        Advanced = 4,
    }

    /// <summary>Which way a filled sprite grows.</summary>
    public enum FillDirection
    {
        /// <summary>Grows from left to right (right to left when inverted).</summary>
        Horizontal = 0,
        /// <summary>Grows from bottom to top (top to bottom when inverted).</summary>
        Vertical = 1,
        /// <summary>Sweeps a quarter turn around a corner.</summary>
        Radial90 = 2,
        /// <summary>Sweeps a half turn around the middle of an edge.</summary>
        Radial180 = 3,
        /// <summary>Sweeps a whole turn around the centre.</summary>
        Radial360 = 4,
    }

    /// <summary>How advanced drawing treats one side or the centre of the nine cells.</summary>
    public enum AdvancedType
    {
        /// <summary>Leaves the cells out.</summary>
        Invisible = 0,
        /// <summary>Stretches the cells.</summary>
        Sliced = 1,
        /// <summary>Repeats the cells' texture at its own size.</summary>
        Tiled = 2,
    }

    /// <summary>Which texture axes are mirrored.</summary>
    public enum Flip
    {
        /// <summary>Draws the texture as it is.</summary>
        Nothing = 0,
        /// <summary>Mirrors the texture left to right.</summary>
        Horizontally = 1,
        /// <summary>Mirrors the texture top to bottom.</summary>
        Vertically = 2,
        /// <summary>Mirrors the texture both ways.</summary>
        Both = 3,
    }
}
