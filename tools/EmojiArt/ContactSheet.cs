/*
 * Renders the pictures of EmojiPictures.All into one RGBA buffer and saves it as a PNG for judging
 * by eye. Write gives each picture a column and each pairing of size and background a row. It
 * paints a row's background before Blit lays the pictures over it, since Blit mixes with the
 * pixels already there.
 */
using Orvanta.Tools.Pack;

namespace Orvanta.Tools.EmojiArt;

/// <summary>Every picture at 64 and at 32 pixels, on a light and on a dark background, to look at.</summary>
internal static class ContactSheet
{
    /// <summary>
    /// Leaves a margin of 4 pixels around a 64 pixel picture and 20 around a 32 pixel one; a
    /// picture larger than the cell would spill into its neighbours.
    /// </summary>
    private const int Cell = 72;

    public static void Write(string path)
    {
        var count = EmojiPictures.All.Length;
        var width = count * Cell;
        var height = 4 * Cell;
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < 4; row++)
        {
            var background = row < 2 ? (byte)0xF4 : (byte)0x22;
            for (var y = row * Cell; y < (row + 1) * Cell; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var i = (y * width + x) * 4;
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = background;
                    rgba[i + 3] = 255;
                }
            }
            var size = row % 2 == 0 ? 64 : 32;
            for (var n = 0; n < count; n++)
            {
                var picture = new Picture(size);
                EmojiPictures.All[n].Draw(picture);
                // Centres the picture in its cell: column 2 at size 32 starts at 2 * 72 + 20 =
                // 164.
                Blit(rgba, width, picture.ToBytes(), size, n * Cell + (Cell - size) / 2, row * Cell + (Cell - size) / 2);
            }
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllBytes(path, PngEncoder.EncodeRgba(width, height, rgba));
    }

    private static void Blit(byte[] into, int width, byte[] picture, int size, int left, int top)
    {
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var s = (y * size + x) * 4;
                var d = ((top + y) * width + left + x) * 4;
                // ToBytes returns straight alpha, so the colour is weighted here; the sheet's own
                // alpha stays 255.
                var a = picture[s + 3] / 255f;
                for (var k = 0; k < 3; k++)
                {
                    into[d + k] = (byte)MathF.Round(picture[s + k] * a + into[d + k] * (1f - a));
                }
            }
        }
    }
}
