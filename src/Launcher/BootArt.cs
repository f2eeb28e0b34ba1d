using Orvanta.Engine.Graphics;

namespace Orvanta.Launcher;

/// <summary>
/// The boot screen's pictures, drawn by code so the repository carries no binary art:
/// a night-sky backdrop, the emblem behind each logo, and the panel of the tips window.
/// </summary>
internal static class BootArt
{
    public static IReadOnlyDictionary<string, Texture> Create() => new Dictionary<string, Texture>(StringComparer.Ordinal)
    {
        ["backdrop"] = Backdrop(320, 180),
        ["emblem_gold"] = Emblem(192, new Color(1f, 0.78f, 0.3f), new Color(0.85f, 0.35f, 0.15f)),
        ["emblem_red"] = Emblem(192, new Color(1f, 0.35f, 0.3f), new Color(0.75f, 0.1f, 0.2f)),
        ["emblem_blue"] = Emblem(192, new Color(0.45f, 0.8f, 1f), new Color(0.2f, 0.35f, 0.9f)),
        ["emblem_jade"] = Emblem(192, new Color(0.5f, 1f, 0.75f), new Color(0.1f, 0.6f, 0.45f)),
        ["panel"] = Panel(320, 150),
    };

    /// <summary>A vertical dusk gradient with a soft glow at the horizon and a few stars.</summary>
    private static Texture Backdrop(int w, int h)
    {
        var t = new Texture("backdrop", w, h);
        var top = new Color(0.03f, 0.05f, 0.13f);
        var mid = new Color(0.10f, 0.09f, 0.28f);
        var low = new Color(0.32f, 0.16f, 0.36f);
        var random = new Random(7);
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)(h - 1);
            var row = v < 0.6f ? Color.Lerp(top, mid, v / 0.6f) : Color.Lerp(mid, low, (v - 0.6f) / 0.4f);
            for (var x = 0; x < w; x++)
            {
                var dx = (x - w / 2f) / w;
                var glow = MathF.Max(0, 1 - MathF.Sqrt(dx * dx * 4 + (1 - v) * (1 - v) * 6)) * 0.25f;
                t.SetPixel(x, y, new Color(row.R + glow, row.G + glow * 0.6f, row.B + glow * 0.5f));
            }
        }
        for (var i = 0; i < 90; i++)
        {
            var x = random.Next(w);
            var y = random.Next((int)(h * 0.6f));
            var b = 0.5f + random.NextSingle() * 0.5f;
            t.SetPixel(x, y, new Color(b, b, b * 0.95f + 0.05f));
        }
        return t;
    }

    /// <summary>A ring with a four-pointed star inside, shaded from one colour to another, with smooth edges.</summary>
    private static Texture Emblem(int size, Color light, Color dark)
    {
        var t = new Texture("emblem", size, size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = (x + 0.5f - c) / c;
                var py = (y + 0.5f - c) / c;
                var r = MathF.Sqrt(px * px + py * py);
                var ring = Coverage(0.06f - MathF.Abs(r - 0.86f), size);
                // A star: |x|^0.5 + |y|^0.5 <= k gives four concave points.
                var star = Coverage(0.72f - (MathF.Sqrt(MathF.Abs(px)) + MathF.Sqrt(MathF.Abs(py))), size * 0.5f);
                var alpha = MathF.Max(ring, star);
                var shade = Color.Lerp(light, dark, (py + 1) / 2);
                t.SetPixel(x, y, shade.WithAlpha(alpha));
            }
        }
        return t;
    }

    /// <summary>The tips window's panel: a rounded slate rectangle with a light rim.</summary>
    private static Texture Panel(int w, int h)
    {
        var t = new Texture("panel", w, h);
        const float radius = 10f;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var qx = MathF.Max(MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - radius), 0);
                var qy = MathF.Max(MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - radius), 0);
                var d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                var inside = Math.Clamp(0.5f - d, 0, 1);
                var rim = Math.Clamp(1.5f - MathF.Abs(d + 1.5f), 0, 1);
                var body = new Color(0.12f, 0.14f, 0.22f);
                var edge = new Color(0.55f, 0.62f, 0.85f);
                var color = Color.Lerp(body, edge, rim * 0.8f);
                t.SetPixel(x, y, color.WithAlpha(inside * 0.96f));
            }
        }
        return t;
    }

    private static float Coverage(float signedDistance, float pixelsPerUnit) => Math.Clamp(signedDistance * pixelsPerUnit + 0.5f, 0, 1);
}
