namespace Orvanta.Engine.Text;

/// <summary>
/// Glyphs rasterised on first use, by font, pixel size, weight and code point, kept in atlas
/// pages. When the pages outgrow their budget everything is dropped at the start of a frame
/// and rasterised again as needed (only text shown at very many sizes gets there); whoever
/// keeps glyph positions across frames listens to <see cref="Dropped"/>.
/// </summary>
public sealed class GlyphCache
{
    public const int PageSize = 1024;
    public const int MaxPixelSize = 256;
    private const int PageBudget = 8;
    private readonly Dictionary<GlyphKey, CachedGlyph> _glyphs = new();
    private readonly List<GlyphPage> _pages = new();

    public IReadOnlyList<GlyphPage> Pages => _pages;

    public int RasterizedCount { get; private set; }

    /// <summary>Goes up each time the cache is dropped.</summary>
    public int Generation { get; private set; }

    /// <summary>Raised after the cache was dropped: every kept glyph position is stale.</summary>
    public event Action? Dropped;

    /// <summary>The first page, made when needed: lines and boxes are drawn from its solid block.</summary>
    public GlyphPage FirstPage
    {
        get
        {
            if (_pages.Count == 0)
            {
                _pages.Add(new GlyphPage(PageSize));
            }
            return _pages[0];
        }
    }

    /// <summary>The size glyphs are rasterised at for a requested size: whole pixels, capped so a glyph always fits a page.</summary>
    public static int SizeBucket(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 1, MaxPixelSize);

    /// <summary>How many pixels a bold glyph is widened by at a size.</summary>
    public static int BoldExtra(int sizeBucket) => Math.Max(1, (int)MathF.Round(sizeBucket / 24f));

    public CachedGlyph Get(FontFace face, int sizeBucket, int codePoint, bool bold = false)
    {
        var key = new GlyphKey(face, sizeBucket, codePoint, bold);
        if (_glyphs.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var glyph = face.GlyphIndex(codePoint);
        var bitmap = face.Rasterize(glyph, sizeBucket);
        var advance = face.Advance(glyph, sizeBucket);
        if (bold)
        {
            var extra = BoldExtra(sizeBucket);
            bitmap = bitmap.Emboldened(extra);
            advance += advance > 0 ? extra : 0;
        }
        RasterizedCount++;
        cached = bitmap.Width == 0
            ? new CachedGlyph(null, 0, 0, 0, 0, 0, 0, advance)
            : Place(bitmap, advance);
        _glyphs[key] = cached;
        return cached;
    }

    /// <summary>Called before a frame lays anything out, so no glyph used this frame moves.</summary>
    public void TrimToBudget()
    {
        if (_pages.Count <= PageBudget)
        {
            return;
        }
        _glyphs.Clear();
        _pages.RemoveRange(1, _pages.Count - 1);
        _pages[0].Clear();
        Generation++;
        Dropped?.Invoke();
    }

    private CachedGlyph Place(GlyphBitmap bitmap, float advance)
    {
        if (_pages.Count == 0)
        {
            _pages.Add(new GlyphPage(PageSize));
        }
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

    private readonly record struct GlyphKey(FontFace Face, int Size, int CodePoint, bool Bold);
}
