namespace Orvanta.UI;

/// <summary>The style codes in force at a point of a text: bold, italic, underline and strike-through.</summary>
public struct TextStyleState
{
    /// <summary>Whether the text is printed bold here, by the label's style or a "[b]" code.</summary>
    public bool bold;
    /// <summary>Whether the text is printed leaning here, by the label's style or an "[i]" code.</summary>
    public bool italic;
    /// <summary>Whether a line is drawn under the text here ("[u]").</summary>
    public bool underline;
    /// <summary>Whether a line is drawn through the text here ("[s]").</summary>
    public bool strike;

    /// <summary>The state at the start of a text: the label's own bold and italic, no underline or strike-through.</summary>
    public TextStyleState(FontStyle style)
    {
        bold = (style & FontStyle.Bold) != 0;
        italic = (style & FontStyle.Italic) != 0;
        underline = false;
        strike = false;
    }

    /// <summary>Applies a style code: its letter (b, i, u, s) and whether it opens or closes.</summary>
    public void Set(char code, bool on)
    {
        switch (code)
        {
            case 'b':
                bold = on;
                break;
            case 'i':
                italic = on;
                break;
            case 'u':
                underline = on;
                break;
            case 's':
                strike = on;
                break;
        }
    }
}
