namespace Orvanta.UI;

/// <summary>The weight and slant a label asks of its dynamic font; faces without such cuts get them made.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}
