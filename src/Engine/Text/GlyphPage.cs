using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        // White with no coverage, four bytes at a time (R, G, B = 255, A = 0 in memory order).
        MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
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
        if (TryReserve(glyph.Width, glyph.Height) is not { } spot)
        {
            return null;
        }
        Write(spot.X, spot.Y, glyph.Width, glyph.Height, glyph.Coverage);
        Texture.MarkChanged(spot.Y, glyph.Height);
        return spot;
    }

    /// <summary>Takes the next place on the shelves for a glyph of a size; null when the page is full.</summary>
    private (int X, int Y)? TryReserve(int width, int height)
    {
        if (width + 2 * Padding > Size || height + 2 * Padding > Size)
        {
            return null;
        }
        if (_cursorX + width + Padding > Size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfHeight = 0;
            _cursorX = Padding;
        }
        if (_shelfY + height + Padding > Size)
        {
            return null;
        }
        var spot = (_cursorX, _shelfY);
        _cursorX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return spot;
    }

    /// <summary>Copies coverage (rows of <paramref name="width"/>) into the alpha of a taken place.</summary>
    /// <remarks>Compiled optimised at once: a screen of new text copies a thousand glyphs in its first frame, before tiered compilation would get to it.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Write(int x, int y, int width, int height, ReadOnlySpan<byte> coverage)
    {
        var pixels = Texture.Pixels;
        for (var row = 0; row < height; row++)
        {
            var target = ((y + row) * Size + x) * 4 + 3;
            var source = coverage.Slice(row * width, width);
            for (var col = 0; col < source.Length; col++)
            {
                pixels[target + col * 4] = source[col];
            }
        }
    }
}
