/*
 * Decodes a PNG through raylib into a managed array of RGBA bytes and answers questions about its
 * pixels. Load is the way in, since the constructor is private. Reading one colour goes through
 * At, and the counts over a rectangle run a predicate over At for each pixel in Count.
 * CountDifferingBytes compares the raw arrays of two pictures directly.
 */
using Orvanta.Engine.Graphics;
using Raylib_cs;
using Color = Orvanta.Engine.Graphics.Color;

namespace Orvanta.Engine.Desktop.Tests;

/// <summary>A screenshot's pixels, read back from the PNG the backend wrote.</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgba;

    private Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable PNG");
        try
        {
            // Forces four bytes per pixel whatever the PNG held, because the copy below and the
            // index in At both multiply by 4. ToArray must copy before the finally block frees the
            // native pixels.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new Screenshot(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How many bytes of the two pictures differ (every byte when their sizes do).</summary>
    public int CountDifferingBytes(Screenshot other)
    {
        if (other.Width != Width || other.Height != Height)
        {
            return _rgba.Length;
        }
        var differing = 0;
        for (var i = 0; i < _rgba.Length; i++)
        {
            differing += _rgba[i] != other._rgba[i] ? 1 : 0;
        }
        return differing;
    }

    public Color At(float x, float y)
    {
        // Fractions are cut off, not rounded: in a picture 1280 wide, (10.7, 2) gives (2 * 1280 +
        // 10) * 4 = 10280, the red byte of that pixel.
        var i = ((int)y * Width + (int)x) * 4;
        return new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
    }

    public int CountDiffering(RectF rect, Color expected) => Count(rect, c => c != expected);

    /// <summary>Pixels much brighter than the background: white text on the dark canvas.</summary>
    public int CountBright(RectF rect) => Count(rect, c => c.R + c.G + c.B > 1.8f);

    private int Count(RectF rect, Func<Color, bool> predicate)
    {
        var n = 0;
        // The right and bottom edges are left out, so a rectangle at x 1100 with width 160 covers
        // columns 1100 to 1259.
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.Right; x++)
            {
                n += predicate(At(x, y)) ? 1 : 0;
            }
        }
        return n;
    }
}
