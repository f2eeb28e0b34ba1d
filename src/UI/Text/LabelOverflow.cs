namespace Orvanta.UI;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum LabelOverflow
{
    /// <summary>The font gets smaller until the text fits.</summary>
    ShrinkContent,
    /// <summary>Lines that do not fit are left out (with an ellipsis when asked).</summary>
    ClampContent,
    /// <summary>The label takes the size of its text; lines break only at line feeds.</summary>
    ResizeFreely,
    /// <summary>The text wraps at the label's width and the label takes its height.</summary>
    ResizeHeight,
}
