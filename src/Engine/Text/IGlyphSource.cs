namespace Orvanta.Engine.Text;

/// <summary>A font as the fallback chain sees it: whether it can draw a code point.</summary>
public interface IGlyphSource
{
    bool HasGlyph(int codePoint);
}
