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
        var (bitmap, advance) = Rasterize(face, face.GlyphIndex(codePoint), sizeBucket, bold);
        RasterizedCount++;
        cached = bitmap.Width == 0
            ? new CachedGlyph(null, 0, 0, 0, 0, 0, 0, advance)
            : Place(bitmap, advance);
        _glyphs[key] = cached;
        return cached;
    }

    /// <summary>
    /// Rasterises the glyphs of <paramref name="wanted"/> that are not cached yet, on all cores
    /// when there are many (a screen of Chinese text meets a thousand new glyphs at once), then
    /// places them in the order given, so the pages come out as a one-by-one fill would make them.
    /// </summary>
    public void Prefetch(IReadOnlyList<(FontFace Face, int CodePoint)> wanted, int sizeBucket, bool bold)
    {
        var missing = new List<(GlyphKey Key, int Glyph)>(wanted.Count);
        var seen = new HashSet<GlyphKey>(wanted.Count);
        foreach (var (face, codePoint) in wanted)
        {
            var key = new GlyphKey(face, sizeBucket, codePoint, bold);
            if (!_glyphs.ContainsKey(key) && seen.Add(key))
            {
                missing.Add((key, face.GlyphIndex(codePoint)));
            }
        }
        if (missing.Count < ParallelFrom)
        {
            return;
        }
        var made = new (GlyphBitmap Bitmap, float Advance)[missing.Count];
        Parallel.For(0, missing.Count, i =>
        {
            var (key, glyph) = missing[i];
            made[i] = Rasterize(key.Face, glyph, key.Size, key.Bold);
        });
        // Grown once rather than doubling its way up through a thousand new entries.
        _glyphs.EnsureCapacity(_glyphs.Count + missing.Count);
        for (var i = 0; i < missing.Count; i++)
        {
            RasterizedCount++;
            var (bitmap, advance) = made[i];
            _glyphs[missing[i].Key] = bitmap.Width == 0 ? new CachedGlyph(null, 0, 0, 0, 0, 0, 0, advance) : Place(bitmap, advance);
        }
    }

    /// <summary>Below this many new glyphs, starting threads costs more than it saves.</summary>
    public const int ParallelFrom = 64;

    public bool Has(FontFace face, int sizeBucket, int codePoint, bool bold) => _glyphs.ContainsKey(new GlyphKey(face, sizeBucket, codePoint, bold));

    private static (GlyphBitmap Bitmap, float Advance) Rasterize(FontFace face, int glyph, int sizeBucket, bool bold)
    {
        var bitmap = face.Rasterize(glyph, sizeBucket);
        var advance = face.Advance(glyph, sizeBucket);
        if (bold)
        {
            var extra = BoldExtra(sizeBucket);
            bitmap = bitmap.Emboldened(extra);
            advance += advance > 0 ? extra : 0;
        }
        return (bitmap, advance);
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
