namespace Orvanta.Engine.Desktop.Text;

/// <summary>A rasterised glyph: 8-bit coverage, rows top to bottom, and where its top-left sits relative to the pen.</summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);
