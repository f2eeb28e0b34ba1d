namespace Orvanta.UI;

/// <summary>How the lines of a label sit across its width.</summary>
public enum LabelAlignment
{
    /// <summary>Every line starts at the left edge.</summary>
    Left,
    /// <summary>Every line is centred in the width.</summary>
    Center,
    /// <summary>Every line ends at the right edge.</summary>
    Right,
    /// <summary>Lines that wrapped are stretched to the full width; a paragraph's last line stays left.</summary>
    Justified,
}
