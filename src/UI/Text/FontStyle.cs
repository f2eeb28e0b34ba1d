namespace Orvanta.UI;

/// <summary>The weight and slant a label asks of its dynamic font; faces without such cuts get them made.</summary>
[Flags]
public enum FontStyle
{
    /// <summary>The face's regular cut.</summary>
    Normal = 0,
    /// <summary>A heavier cut, or the regular one made heavier.</summary>
    Bold = 1,
    /// <summary>A slanted cut, or the regular one leaned.</summary>
    Italic = 2,
    /// <summary>Both heavier and slanted.</summary>
    BoldAndItalic = Bold | Italic,
}
