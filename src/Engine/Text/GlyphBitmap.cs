namespace Orvanta.Engine.Text;

/// <summary>A rasterised glyph: 8-bit coverage, rows top to bottom, and where its top-left sits relative to the pen.</summary>
public readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage)
{
    /// <summary>
    /// The same glyph drawn heavier: coverage spread <paramref name="by"/> pixels to the right,
    /// the way a bold style is made for a face that has no bold cut.
    /// </summary>
    public GlyphBitmap Emboldened(int by)
    {
        if (Width == 0 || by <= 0)
        {
            return this;
        }
        var width = Width + by;
        var result = new byte[width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var best = 0;
                for (var k = 0; k <= by; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < Width)
                    {
                        best = Math.Max(best, Coverage[y * Width + sx]);
                    }
                }
                result[y * width + x] = (byte)best;
            }
        }
        return new GlyphBitmap(width, Height, OffsetX, OffsetY, result);
    }
}
