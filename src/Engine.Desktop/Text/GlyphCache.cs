namespace Orvanta.Engine.Desktop.Text;

/// <summary>
/// Glyphs rasterised on first use, by font, pixel size and code point, kept in atlas pages.
/// When the pages outgrow their budget everything is dropped at the start of a frame and
/// rasterised again as needed (only a window resized through many sizes gets there).
/// </summary>
internal sealed class GlyphCache
{
    public const int PageSize = 1024;
    public const int MaxPixelSize = 256;
    private const int PageBudget = 8;
    private readonly Dictionary<(FontFace Face, int Size, int CodePoint), CachedGlyph> _glyphs = new();
    private readonly List<GlyphPage> _pages = new();

    public IReadOnlyList<GlyphPage> Pages => _pages;

    public int RasterizedCount { get; private set; }

    /// <summary>The size glyphs are rasterised at for a requested size: whole pixels, capped so a glyph always fits a page.</summary>
    public static int SizeBucket(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 1, MaxPixelSize);

    public CachedGlyph Get(FontFace face, int sizeBucket, int codePoint)
    {
        var key = (face, sizeBucket, codePoint);
        if (_glyphs.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var glyph = face.GlyphIndex(codePoint);
        var bitmap = face.Rasterize(glyph, sizeBucket);
        var advance = face.Advance(glyph, sizeBucket);
        RasterizedCount++;
        cached = bitmap.Width == 0
            ? new CachedGlyph(null, 0, 0, 0, 0, 0, 0, advance)
            : Place(bitmap, advance);
        _glyphs[key] = cached;
        return cached;
    }

    /// <summary>Called before a frame draws anything, so no glyph drawn this frame moves.</summary>
    public void TrimToBudget()
    {
        if (_pages.Count <= PageBudget)
        {
            return;
        }
        _glyphs.Clear();
        _pages.RemoveRange(1, _pages.Count - 1);
        _pages[0].Clear();
    }

    private CachedGlyph Place(GlyphBitmap bitmap, float advance)
    {
        foreach (var page in _pages)
        {
            if (page.TryAdd(bitmap) is { } spot)
            {
                return new CachedGlyph(page, spot.X, spot.Y, bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY, advance);
            }
        }
        var fresh = new GlyphPage(PageSize);
        _pages.Add(fresh);
        var (x, y) = fresh.TryAdd(bitmap) ?? throw new InvalidOperationException("A glyph did not fit an empty atlas page.");
        return new CachedGlyph(fresh, x, y, bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY, advance);
    }
}
