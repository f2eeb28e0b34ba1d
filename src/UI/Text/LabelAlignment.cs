namespace Orvanta.UI;

/// <summary>How the lines of a label sit across its width.</summary>
public enum LabelAlignment
{
    Left,
    Center,
    Right,
    /// <summary>Lines that wrapped are stretched to the full width; a paragraph's last line stays left.</summary>
    Justified,
}
