namespace Orvanta.Tools.EmojiArt;

/// <summary>
/// A square RGBA picture painted in layers. Shapes are signed distance functions in unit
/// coordinates (0..1, y down); the distance, measured in pixels, gives each edge one pixel of
/// anti-aliasing, so one drawing comes out clean at any size.
/// </summary>
internal sealed class Picture
{
    private readonly float[] _rgba;

    public Picture(int size)
    {
        Size = size;
        _rgba = new float[size * size * 4];
    }

    public int Size { get; }

    /// <summary>Paints <paramref name="shape"/> with the colour <paramref name="paint"/> gives at each point, over what is there.</summary>
    public void Fill(Func<V, float> shape, Func<V, Rgba> paint)
    {
        var pixel = 1f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new V((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                var coverage = Math.Clamp(0.5f - shape(p) / pixel, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }
                var c = paint(p);
                Blend((y * Size + x) * 4, c, c.A * coverage);
            }
        }
    }

    public void Fill(Func<V, float> shape, Rgba colour) => Fill(shape, _ => colour);

    /// <summary>A shape with an outline of <paramref name="outline"/> units around it.</summary>
    public void FillOutlined(Func<V, float> shape, Func<V, Rgba> paint, Rgba outlineColour, float outline)
    {
        Fill(p => shape(p) - outline, outlineColour);
        Fill(shape, paint);
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[_rgba.Length];
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            var a = _rgba[i + 3];
            // Stored straight (not premultiplied), as the atlas and its shaders expect.
            for (var k = 0; k < 3; k++)
            {
                bytes[i + k] = a > 0f ? ToByte(_rgba[i + k] / a) : (byte)0;
            }
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    private void Blend(int i, Rgba c, float a)
    {
        // Premultiplied "over", so overlapping soft edges add up without dark fringes.
        var keep = 1f - a;
        _rgba[i] = c.R * a + _rgba[i] * keep;
        _rgba[i + 1] = c.G * a + _rgba[i + 1] * keep;
        _rgba[i + 2] = c.B * a + _rgba[i + 2] * keep;
        _rgba[i + 3] = a + _rgba[i + 3] * keep;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

internal readonly record struct V(float X, float Y)
{
    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y);

    public static V operator -(V a, V b) => new(a.X - b.X, a.Y - b.Y);

    public static V operator *(V a, float s) => new(a.X * s, a.Y * s);

    public float Length => MathF.Sqrt(X * X + Y * Y);

    public static float Dot(V a, V b) => a.X * b.X + a.Y * b.Y;
}

internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static Rgba Mix(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
