/*
 * Packs small generated PNG folders into an atlas page, decodes that page again and checks it
 * pixel by pixel. One test covers the gap around each sprite, which must repeat the sprite's
 * nearest edge pixel; the other covers the exact sprite positions and the clear outer border.
 */
using Orvanta.Engine.Graphics;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Pack;
using StbImageSharp;

namespace Orvanta.Tools.Tests.Pack;

public sealed class AtlasPackerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void EachSpritesEdgePixelsAreRepeatedInTheGapAroundIt()
    {
        // Every pixel of every sprite has its own colour, so a wrong copy (row, column or sprite) shows.
        foreach (var (name, width, height, seed) in new[] { ("wide", 9, 3, 10), ("tall", 2, 7, 60), ("dot", 1, 1, 120) })
        {
            // Red follows the column, green the row and blue the sprite: pixel (8, 2) of "wide" is
            // (18, 32, 10).
            _folder.Write($"Sky.atlas/{name}.png", TestPng.Encode(width, height, (x, y) => ((byte)(seed + x), (byte)(seed + 20 + y), (byte)seed, 255)));
        }
        var problems = new List<string>();

        var atlas = AtlasPacker.Pack(Path.Combine(_folder.Path, "Sky.atlas"), problems);

        Assert.NotNull(atlas);
        var page = ImageResult.FromMemory(atlas.Png, ColorComponents.RedGreenBlueAlpha);
        foreach (var sprite in atlas.Sprites)
        {
            // Both loops start one pixel before the sprite and end one past it, so they take in
            // the corners of the gap as well.
            for (var y = sprite.Y - 1; y <= sprite.Y + sprite.Height; y++)
            {
                for (var x = sprite.X - 1; x <= sprite.X + sprite.Width; x++)
                {
                    // Clamping finds the nearest sprite pixel: with X 2 and width 4, column 1 maps
                    // to 2 and column 6 to 5. Pixels inside the sprite map to themselves.
                    var edgeX = Math.Clamp(x, sprite.X, sprite.X + sprite.Width - 1);
                    var edgeY = Math.Clamp(y, sprite.Y, sprite.Y + sprite.Height - 1);
                    Assert.True(Pixel(page, x, y).SequenceEqual(Pixel(page, edgeX, edgeY)), $"{sprite.Name}: the gap pixel ({x}, {y}) differs from the edge pixel ({edgeX}, {edgeY})");
                }
            }
        }
    }

    [Fact]
    public void SpritesKeepTheirPlacesTwoPixelsApartWithTheOuterPixelOfThePageClear()
    {
        _folder.Write("Main.atlas/a.png", TestPng.Encode(4, 4, (_, _) => (255, 0, 0, 255)));
        _folder.Write("Main.atlas/b.png", TestPng.Encode(4, 4, (_, _) => (0, 255, 0, 255)));
        var problems = new List<string>();

        var atlas = AtlasPacker.Pack(Path.Combine(_folder.Path, "Main.atlas"), problems);

        Assert.NotNull(atlas);
        // Sprite a fills columns 2 to 5 and b starts at 8, so column 6 can repeat a's edge and
        // column 7 b's without overlap.
        Assert.Equal([("a", 2, 2, 4, 4), ("b", 8, 2, 4, 4)], atlas.Sprites.Select(s => (s.Name, s.X, s.Y, s.Width, s.Height)));
        var page = ImageResult.FromMemory(atlas.Png, ColorComponents.RedGreenBlueAlpha);
        // Index 3 is alpha: row 0, and column 0 below, must be fully transparent, as the repeated
        // edges begin at 1.
        Assert.All(Enumerable.Range(0, page.Width), x => Assert.Equal(0, Pixel(page, x, 0)[3]));
        Assert.All(Enumerable.Range(0, page.Height), y => Assert.Equal(0, Pixel(page, 0, y)[3]));
    }

    /// <summary>
    /// Four bytes per pixel, row after row: in a page 16 wide, pixel (3, 1) starts at byte (16 + 3)
    /// * 4 = 76. This relies on the page being decoded as RGBA.
    /// </summary>
    private static byte[] Pixel(ImageResult image, int x, int y) => image.Data.AsSpan((y * image.Width + x) * 4, 4).ToArray();
}
