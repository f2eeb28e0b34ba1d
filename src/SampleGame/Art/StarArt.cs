using Orvanta.Engine.Graphics;

namespace Orvanta.SampleGame.Art;

/// <summary>
/// The game's pictures, drawn by code so the package needs no image files. Shapes are white
/// with soft alpha, so one texture serves every tint a widget gives it.
/// </summary>
public static class StarArt
{
    private static Texture? _star;
    private static Texture? _ring;
    private static Texture? _sky;
    private static Texture? _dust;

    /// <summary>A five-pointed star with a glow around it; the star fills the middle 60 % of the square.</summary>
    public static Texture Star => _star ??= DrawStar(96, outer: 29f, inner: 12.5f);

    /// <summary>A thin soft ring for the burst of a caught star.</summary>
    public static Texture Ring => _ring ??= DrawRing(128);

    /// <summary>The night sky from deep blue at the top to violet at the horizon.</summary>
    public static Texture Sky => _sky ??= DrawSky(4, 256);

    /// <summary>Faint distant stars, on a transparent field.</summary>
    public static Texture Dust => _dust ??= DrawDust(640, 360, seed: 7);

    /// <summary>The four tints of ordinary stars and the one of golden stars.</summary>
    public static Color Tint(int hue, bool golden) => golden
        ? new Color(1f, 0.8f, 0.3f)
        : (hue % 4) switch
        {
            0 => new Color(1f, 0.94f, 0.7f),
            1 => new Color(0.68f, 0.86f, 1f),
            2 => new Color(1f, 0.74f, 0.88f),
            _ => new Color(0.72f, 1f, 0.86f),
        };

    // Each point of the star is the cone between a tip at radius `outer` and the two valleys at
    // radius `inner` beside it; the edge radius along a ray is where the ray meets that straight edge.
    private static Texture DrawStar(int size, float outer, float inner)
    {
        var texture = new Texture("star", size, size);
        var centre = size / 2f;
        var sector = MathF.Tau / 5f;
        var tip = (X: outer, Y: 0f);
        var valley = (X: inner * MathF.Cos(sector / 2f), Y: inner * MathF.Sin(sector / 2f));
        var edge = (X: valley.X - tip.X, Y: valley.Y - tip.Y);
        var numerator = tip.X * edge.Y - tip.Y * edge.X;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                var angle = MathF.Atan2(dy, dx) + MathF.PI / 2f;
                var local = ((angle % sector) + sector) % sector;
                var fromTip = Math.Min(local, sector - local);
                var ray = (X: MathF.Cos(fromTip), Y: MathF.Sin(fromTip));
                var edgeRadius = numerator / (ray.X * edge.Y - ray.Y * edge.X);

                var body = Math.Clamp(edgeRadius - distance + 0.5f, 0f, 1f);
                var halo = (0.5f * MathF.Exp(-Math.Max(0f, distance - edgeRadius) / 4.5f)
                    + 0.3f * MathF.Exp(-(distance * distance) / (2f * 18f * 18f))) * EdgeFade(distance, centre);
                var alpha = Math.Clamp(Math.Max(body, halo), 0f, 1f);
                // The centre burns white; the body toward its edges takes more of the tint.
                var light = body > 0 ? 1f - 0.22f * Math.Clamp(distance / edgeRadius, 0f, 1f) : 1f;
                texture.SetPixel(x, y, new Color(light, light, light, alpha));
            }
        }
        return texture;
    }

    private static Texture DrawRing(int size)
    {
        var texture = new Texture("ring", size, size);
        var centre = size / 2f;
        var radius = size * 0.4f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                var band = (distance - radius) / 3.5f;
                var alpha = (MathF.Exp(-band * band) + 0.18f * MathF.Exp(-(distance * distance) / (radius * radius))) * EdgeFade(distance, centre);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(alpha, 0f, 1f)));
            }
        }
        return texture;
    }

    // Glow must reach nothing before the texture's border, or the square of the texture shows against the sky.
    private static float EdgeFade(float distance, float border)
    {
        var t = Math.Clamp((border - distance) / (border * 0.3f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Texture DrawSky(int width, int height)
    {
        var texture = new Texture("sky", width, height);
        var top = Color.FromHex("#03050F");
        var middle = Color.FromHex("#0B1233");
        var horizon = Color.FromHex("#2A1B4D");
        for (var y = 0; y < height; y++)
        {
            var t = y / (height - 1f);
            var colour = t < 0.6f ? Color.Lerp(top, middle, t / 0.6f) : Color.Lerp(middle, horizon, (t - 0.6f) / 0.4f);
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, colour);
            }
        }
        return texture;
    }

    private static Texture DrawDust(int width, int height, int seed)
    {
        var texture = new Texture("dust", width, height);
        var random = new Random(seed);
        for (var n = 0; n < 420; n++)
        {
            var x = random.Next(width);
            var y = random.Next(height);
            var brightness = 0.25f + 0.75f * (float)Math.Pow(random.NextDouble(), 3);
            var warm = random.NextDouble() < 0.3;
            var colour = warm ? new Color(1f, 0.9f, 0.78f, brightness) : new Color(0.82f, 0.88f, 1f, brightness);
            texture.SetPixel(x, y, colour);
            if (brightness > 0.7f)
            {
                // The brightest few get a faint cross of neighbours, so they read as near stars.
                var faint = colour.WithAlpha(brightness * 0.35f);
                if (x > 0)
                {
                    texture.SetPixel(x - 1, y, faint);
                }
                if (x < width - 1)
                {
                    texture.SetPixel(x + 1, y, faint);
                }
                if (y > 0)
                {
                    texture.SetPixel(x, y - 1, faint);
                }
                if (y < height - 1)
                {
                    texture.SetPixel(x, y + 1, faint);
                }
            }
        }
        return texture;
    }
}
