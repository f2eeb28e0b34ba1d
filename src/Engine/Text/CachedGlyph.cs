namespace Orvanta.Engine.Text;

/// <summary>A glyph in the atlas: its page and place there, where it sits relative to the pen, and how far it moves the pen.</summary>
public readonly record struct CachedGlyph(GlyphPage? Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance)
{
    public bool HasPixels => Page is not null && Width > 0 && Height > 0;
}
