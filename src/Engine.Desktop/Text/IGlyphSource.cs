namespace Orvanta.Engine.Desktop.Text;

/// <summary>A font as the fallback chain sees it: whether it can draw a code point.</summary>
internal interface IGlyphSource
{
    bool HasGlyph(int codePoint);
}
