namespace Orvanta.Engine.Desktop.Text;

/// <summary>
/// One square page of the glyph atlas in memory, two bytes a pixel (white, coverage) so that
/// bilinear filtering never mixes in a dark fringe. Glyphs are packed on shelves, left to
/// right, with a pixel of empty border each so neighbours never bleed into each other.
/// </summary>
internal sealed class GlyphPage
{
    private const int Padding = 1;
    private int _shelfY;
    private int _shelfHeight;
    private int _cursorX;

    public GlyphPage(int size)
    {
        Size = size;
        Pixels = new byte[size * size * 2];
        Clear();
    }

    public int Size { get; }

    /// <summary>Gray-alpha pixels, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>Goes up whenever pixels change, so an uploader knows to send the page again.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => _shelfY == Padding && _cursorX == Padding;

    public void Clear()
    {
        for (var i = 0; i < Pixels.Length; i += 2)
        {
            Pixels[i] = 255;
            Pixels[i + 1] = 0;
        }
        _shelfY = Padding;
        _shelfHeight = 0;
        _cursorX = Padding;
        Version++;
    }

    /// <summary>Copies a glyph in; returns its top-left in the page, or null when the page is full.</summary>
    public (int X, int Y)? TryAdd(GlyphBitmap glyph)
    {
        if (glyph.Width + 2 * Padding > Size || glyph.Height + 2 * Padding > Size)
        {
            return null;
        }
        if (_cursorX + glyph.Width + Padding > Size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfHeight = 0;
            _cursorX = Padding;
        }
        if (_shelfY + glyph.Height + Padding > Size)
        {
            return null;
        }
        var x = _cursorX;
        var y = _shelfY;
        for (var row = 0; row < glyph.Height; row++)
        {
            var target = ((y + row) * Size + x) * 2 + 1;
            var source = row * glyph.Width;
            for (var col = 0; col < glyph.Width; col++)
            {
                Pixels[target + col * 2] = glyph.Coverage[source + col];
            }
        }
        _cursorX += glyph.Width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, glyph.Height);
        Version++;
        return (x, y);
    }
}
