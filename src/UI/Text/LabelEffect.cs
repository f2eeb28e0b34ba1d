namespace Orvanta.UI;

/// <summary>A copy of the text drawn under it in the effect colour.</summary>
public enum LabelEffect
{
    /// <summary>Only the text itself.</summary>
    None,
    /// <summary>One copy, offset by the effect distance.</summary>
    Shadow,
    /// <summary>Four copies, offset diagonally.</summary>
    Outline,
    /// <summary>Eight copies around the text, for a thicker, even outline.</summary>
    Outline8,
}
