using Orvanta.Engine.Graphics;

namespace Orvanta.Engine.Text;

/// <summary>
/// One square page of the glyph atlas, kept as an engine texture so every drawing path
/// (the loading windows' canvas and the toolkit's draw calls) uploads it the same way. Pixels
/// are white with the coverage in alpha, so bilinear filtering never mixes in a dark fringe.
/// Glyphs are packed on shelves, left to right, with a pixel of empty border each so
/// neighbours never bleed into each other. A small solid block in the corner serves lines
/// (underline, strike-through) drawn from the same page, so they batch with the text.
/// </summary>
public sealed class GlyphPage
{
    private const int Padding = 1;
    private const int SolidSize = 4;
    private static int _nextNumber;
    private int _shelfY;
    private int _shelfHeight;
    private int _cursorX;

    public GlyphPage(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        Size = size;
        Texture = new Texture($"Glyph page {Interlocked.Increment(ref _nextNumber)}", size, size);
        Clear();
    }

    public int Size { get; }

    /// <summary>The page's pixels (RGBA, rows top to bottom); its version goes up whenever glyphs are added.</summary>
    public Texture Texture { get; }

    public byte[] Pixels => Texture.Pixels;

    public int Version => Texture.Version;

    /// <summary>Top-left pixel of the solid block; its centre is fully covered.</summary>
    public (int X, int Y) SolidBlock => (Padding, Padding);

    public const int SolidBlockSize = SolidSize;

    /// <summary>Coverage (0 to 255) at a page pixel.</summary>
    public byte CoverageAt(int x, int y) => Pixels[(y * Size + x) * 4 + 3];

    public void Clear()
    {
        var pixels = Texture.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
            pixels[i + 1] = 255;
            pixels[i + 2] = 255;
            pixels[i + 3] = 0;
        }
        for (var y = Padding; y < Padding + SolidSize; y++)
        {
            for (var x = Padding; x < Padding + SolidSize; x++)
            {
                pixels[(y * Size + x) * 4 + 3] = 255;
            }
        }
        _shelfY = Padding;
        _shelfHeight = SolidSize;
        _cursorX = Padding + SolidSize + Padding;
        Texture.MarkChanged();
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
        var pixels = Texture.Pixels;
        for (var row = 0; row < glyph.Height; row++)
        {
            var target = ((y + row) * Size + x) * 4 + 3;
            var source = row * glyph.Width;
            for (var col = 0; col < glyph.Width; col++)
            {
                pixels[target + col * 4] = glyph.Coverage[source + col];
            }
        }
        _cursorX += glyph.Width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, glyph.Height);
        Texture.MarkChanged();
        return (x, y);
    }
}
