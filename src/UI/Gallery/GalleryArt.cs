/*
 * Paints two textures pixel by pixel: the 256 × 256 atlas that GalleryStage loads for both
 * galleries, and the mask SpriteGallery puts on one sprite. CreateAtlas hands each painter the
 * corner and side of a square, then names the same squares as sprites. A painter works in
 * coordinates local to its square and adds the corner only when it sets a pixel, so a picture can
 * move without a change to its painter. Nothing is kept between calls; each one paints a new
 * texture.
 */
using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>
/// The gallery's atlas, painted in code so the gallery needs no package: a framed panel, a
/// checker tile, an arrow that shows every flip, a dial and a star, plus a soft mask. The star
/// sits alone with clear atlas around it, because the outline samples beyond the sprite.
/// </summary>
internal static class GalleryArt
{
    public const int Size = 256;

    /// <summary>
    /// A painter's corner and size must equal the rectangle of its sprite below, or the sprite
    /// would show a neighbour or unpainted atlas. The panel's four 16s match the width of the frame
    /// PaintPanel draws.
    /// </summary>
    public static SpriteAtlas CreateAtlas()
    {
        var tex = new Texture("gallery", Size, Size);
        PaintPanel(tex, 0, 0, 64);
        PaintChecker(tex, 64, 0, 32);
        PaintArrow(tex, 96, 0, 64);
        PaintDial(tex, 160, 0, 64);
        PaintStar(tex, 96, 160, 64);
        return new SpriteAtlas("gallery", tex,
        [
            new SpriteDefinition("panel", 0, 0, 64, 64, 16, 16, 16, 16),
            new SpriteDefinition("tile", 64, 0, 32, 32),
            new SpriteDefinition("arrow", 96, 0, 64, 64),
            new SpriteDefinition("dial", 160, 0, 64, 64),
            new SpriteDefinition("star", 96, 160, 64, 64),
        ]);
    }

    /// <summary>White in the middle fading to clear at the left and right edges.</summary>
    public static Texture CreateMask()
    {
        var tex = new Texture("gallery mask", 64, 4);
        for (var x = 0; x < 64; x++)
        {
            // The middle lies between columns 31 and 32, so the fade is symmetric: those two get 1
            // - 0.5 / 32, about 0.98, and columns 0 and 63 about 0.02.
            var a = 1f - MathF.Abs(x - 31.5f) / 32f;
            for (var y = 0; y < 4; y++)
            {
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        return tex;
    }

    private static void PaintPanel(Texture tex, int ox, int oy, int size)
    {
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance to the nearest side: 0 to 3 is the dark rim, 4 to 15 the blue band, and
                // from 16 inward come the 8-pixel checks.
                var edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                var c = edge < 4 ? new Color(0.1f, 0.2f, 0.45f)
                    : edge < 16 ? new Color(0.3f, 0.55f, 0.9f)
                    : ((x / 8 + y / 8) & 1) == 0 ? new Color(0.85f, 0.9f, 1f) : new Color(0.75f, 0.82f, 0.95f);
                tex.SetPixel(ox + x, oy + y, c);
            }
        }
    }

    private static void PaintChecker(Texture tex, int ox, int oy, int size)
    {
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = ((x / 16 + y / 16) & 1) == 0 ? new Color(0.95f, 0.6f, 0.2f) : new Color(0.35f, 0.15f, 0.05f);
                // The pale first row and column mark where each repeat begins once the tile is
                // tiled.
                if (x == 0 || y == 0)
                {
                    c = new Color(1f, 1f, 0.6f);
                }
                tex.SetPixel(ox + x, oy + y, c);
            }
        }
    }

    /// <summary>An arrow pointing right with a red dot above it, so both axes of a flip show.</summary>
    private static void PaintArrow(Texture tex, int ox, int oy, int size)
    {
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = new Color(0.2f, 0.2f, 0.25f);
                var shaft = x is >= 8 and < 40 && y is >= 28 and < 36;
                // The head narrows to the right: at x = 40 it reaches 16 rows either side of row
                // 32, at x = 55 just one.
                var head = x >= 40 && x < 56 && Math.Abs(y - 32) <= 56 - x;
                if (shaft || head)
                {
                    c = new Color(0.3f, 0.9f, 0.4f);
                }
                if ((x - 16) * (x - 16) + (y - 12) * (y - 12) < 36)
                {
                    c = new Color(0.95f, 0.2f, 0.2f);
                }
                tex.SetPixel(ox + x, oy + y, c);
            }
        }
    }

    private static void PaintDial(Texture tex, int ox, int oy, int size)
    {
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - 31.5f;
                var dy = y - 31.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Maps the angle from -π..π to 0..1, so the colour runs from green to red once
                // around the dial. The two ends meet at the left, where the colour jumps.
                var t = (MathF.Atan2(dy, dx) + MathF.PI) / (2 * MathF.PI);
                var c = r < 30 ? new Color(0.2f + 0.8f * t, 0.9f - 0.6f * t, 0.3f) : new Color(0.15f, 0.15f, 0.2f);
                tex.SetPixel(ox + x, oy + y, c);
            }
        }
    }

    private static void PaintStar(Texture tex, int ox, int oy, int size)
    {
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - 31.5f;
                var dy = y - 31.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var angle = MathF.Atan2(dy, dx);
                // The cosine makes five lobes, with a radius between 14 - 9 = 5 and 14 + 9 = 23.
                // With the centre at 31.5 this leaves at least 8 pixels of the square free around
                // the star.
                var radius = 14f + 9f * MathF.Cos(5f * angle);
                var c = r < radius ? new Color(1f, 0.85f, 0.25f, 1f) : Color.Clear;
                tex.SetPixel(ox + x, oy + y, c);
            }
        }
    }
}
