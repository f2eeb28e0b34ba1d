using StbImageSharp;

namespace Orvanta.EndToEnd.Tests;

/// <summary>A decoded screenshot with the few questions window tests ask of its pixels.</summary>
public sealed class Screenshot
{
    private readonly ImageResult _image;

    public Screenshot(string path)
    {
        using var stream = File.OpenRead(path);
        _image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * _image.Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>How many pixels of a rectangle are bright enough to be text on the dark screens.</summary>
    public int BrightPixels(int x, int y, int width, int height, int threshold = 170)
    {
        var count = 0;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var (r, g, b) = At(px, py);
                if ((r + g + b) / 3 >= threshold)
                {
                    count++;
                }
            }
        }
        return count;
    }

    public static bool Near((byte R, byte G, byte B) actual, string hex, int tolerance = 12)
    {
        var v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return Math.Abs(actual.R - ((v >> 16) & 0xFF)) <= tolerance
            && Math.Abs(actual.G - ((v >> 8) & 0xFF)) <= tolerance
            && Math.Abs(actual.B - (v & 0xFF)) <= tolerance;
    }
}
