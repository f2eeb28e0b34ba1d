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
    /// when there are many (a screen of Chinese text meets a thousand new glyphs at once): their
    /// outlines and boxes first, then places taken in the order given (so the pages come out as a
    /// one-by-one fill would make them), then each glyph's coverage made straight into its place.
    /// </summary>
    public void Prefetch(IReadOnlyList<(FontFace Face, int CodePoint)> wanted, int sizeBucket, bool bold)
    {
        var missing = new List<(GlyphKey Key, int Glyph)>();
        var seen = new HashSet<GlyphKey>();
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
        var outlines = new GlyphOutline[missing.Count];
        var advances = new float[missing.Count];
        try
        {
            Parallel.For(0, missing.Count, i =>
            {
                var (key, glyph) = missing[i];
                outlines[i] = key.Face.Outline(glyph, key.Size);
                advances[i] = key.Face.Advance(glyph, key.Size);
            });
            var places = new CachedGlyph[missing.Count];
            var extra = bold ? BoldExtra(sizeBucket) : 0;
            for (var i = 0; i < missing.Count; i++)
            {
                RasterizedCount++;
                var outline = outlines[i];
                var advance = advances[i] + (bold && advances[i] > 0 ? extra : 0);
                places[i] = outline.IsEmpty
                    ? new CachedGlyph(null, 0, 0, 0, 0, 0, 0, advance)
                    : Reserve(outline.Width + extra, outline.Height, outline.Left, outline.Top, advance);
                _glyphs[missing[i].Key] = places[i];
            }
            Parallel.For(0, missing.Count, () => new byte[4096], (i, _, scratch) =>
            {
                var place = places[i];
                if (place.Page is null)
                {
                    return scratch;
                }
                var outline = outlines[i];
                var size = outline.Width * outline.Height;
                if (scratch.Length < size)
                {
                    scratch = new byte[size];
                }
                var face = missing[i].Key.Face;
                face.Fill(outline, sizeBucket, scratch);
                if (bold)
                {
                    var heavy = new GlyphBitmap(outline.Width, outline.Height, outline.Left, outline.Top, scratch[..size]).Emboldened(extra);
                    place.Page.Write(place.X, place.Y, heavy.Width, heavy.Height, heavy.Coverage);
                }
                else
                {
                    place.Page.Write(place.X, place.Y, outline.Width, outline.Height, scratch.AsSpan(0, size));
                }
                return scratch;
            }, _ => { });
            MarkRowsChanged(places);
        }
        finally
        {
            for (var i = 0; i < missing.Count; i++)
            {
                missing[i].Key.Face.Free(outlines[i]);
            }
        }
    }

    /// <summary>Tells each page once which rows the glyphs written into it changed.</summary>
    private static void MarkRowsChanged(CachedGlyph[] places)
    {
        var rows = new Dictionary<GlyphPage, (int Top, int Bottom)>();
        foreach (var place in places)
        {
            if (place.Page is { } page)
            {
                var (top, bottom) = rows.TryGetValue(page, out var known) ? known : (int.MaxValue, 0);
                rows[page] = (Math.Min(top, place.Y), Math.Max(bottom, place.Y + place.Height));
            }
        }
        foreach (var (page, (top, bottom)) in rows)
        {
            page.Texture.MarkChanged(top, bottom - top);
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

    /// <summary>The first place a glyph of a size fits, on the first page with room, as <see cref="Place"/> would take it.</summary>
    private CachedGlyph Reserve(int width, int height, int offsetX, int offsetY, float advance)
    {
        if (_pages.Count == 0)
        {
            _pages.Add(new GlyphPage(PageSize));
        }
        foreach (var page in _pages)
        {
            if (page.TryReserve(width, height) is { } spot)
            {
                return new CachedGlyph(page, spot.X, spot.Y, width, height, offsetX, offsetY, advance);
            }
        }
        var fresh = new GlyphPage(PageSize);
        _pages.Add(fresh);
        var (x, y) = fresh.TryReserve(width, height) ?? throw new InvalidOperationException("A glyph did not fit an empty atlas page.");
        return new CachedGlyph(fresh, x, y, width, height, offsetX, offsetY, advance);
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
