namespace Orvanta.Engine.Text;

/// <summary>
/// A glyph's outline as the rasteriser read it (native memory, freed by its face) and the pixel
/// box its coverage fills, relative to the pen on the baseline; empty when the glyph draws nothing.
/// </summary>
internal readonly record struct GlyphOutline(nint Vertices, int Count, int Left, int Top, int Width, int Height)
{
    public bool IsEmpty => Width == 0;
}
