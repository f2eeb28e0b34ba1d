using Raylib_cs;

namespace Orvanta.UI.Tests;

/// <summary>The pixels of a screenshot the backend wrote, as RGBA bytes, rows top to bottom.</summary>
internal static class WindowPixels
{
    public static byte[] Read(string path) => ReadSized(path).Rgba;

    public static unsafe (int Width, int Height, byte[] Rgba) ReadSized(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable PNG");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return (image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
