namespace Orvanta.UI;

/// <summary>The style codes in force at a point of a text: bold, italic, underline and strike-through.</summary>
public struct TextStyleState
{
    public bool bold;
    public bool italic;
    public bool underline;
    public bool strike;

    public TextStyleState(FontStyle style)
    {
        bold = (style & FontStyle.Bold) != 0;
        italic = (style & FontStyle.Italic) != 0;
        underline = false;
        strike = false;
    }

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
