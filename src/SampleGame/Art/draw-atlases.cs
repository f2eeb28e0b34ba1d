// Draws Star Catcher's art into the atlas folders the package builder packs:
//
//   dotnet run src/SampleGame/Art/draw-atlases.cs [-- OUTPUT_FOLDER]
//
// (default output: src/SampleGame/Atlases). Every sprite is a PNG named after the sprite;
// borders.json gives the nine-slice borders. Shapes are drawn white where the game tints them,
// as signed distances with a one-pixel soft edge, so the script is the whole source of the art
// and the PNGs can always be drawn again.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

if (args is ["--help" or "-h"])
{
    Console.WriteLine("Usage: dotnet run src/SampleGame/Art/draw-atlases.cs [-- OUTPUT_FOLDER]");
    Console.WriteLine("Draws Star Catcher's sprites as PNGs into OUTPUT_FOLDER/Game.atlas and OUTPUT_FOLDER/Sky.atlas.");
    return 0;
}
var output = args.Length > 0 ? args[0] : Path.Combine(ScriptFolder(), "..", "Atlases");

var game = new AtlasFolder(Path.Combine(output, "Game.atlas"));
game.Add("panel", Art.Panel(96, radius: 26), border: 30);
game.Add("button", Art.Button(112, 72, radius: 30), border: 32);
game.Add("band", Art.Band(40, radius: 14), border: 16);
game.Add("bar", Art.Bar(64, 14), border: 7);
game.Add("icon_pause", Art.Icon(64, Art.PauseGlyph));
game.Add("icon_play", Art.Icon(64, Art.PlayGlyph));
game.Add("icon_share", Art.Icon(64, Art.ShareGlyph));
game.Add("icon_rate", Art.Icon(64, Art.RateGlyph));
game.Add("icon_info", Art.Icon(64, Art.InfoGlyph));
game.Add("icon_back", Art.Icon(64, Art.BackGlyph));
game.Add("icon_quit", Art.Icon(64, Art.QuitGlyph));
game.Add("icon_language", Art.Icon(64, Art.LanguageGlyph));
game.Save();

var sky = new AtlasFolder(Path.Combine(output, "Sky.atlas"));
sky.Add("star", Art.Star(96, outer: 29f, inner: 12.5f));
sky.Add("ring", Art.Ring(128));
sky.Add("sky", Art.Sky(8, 256));
sky.Add("dust", Art.Dust(512, seed: 7));
sky.Add("horizon", Art.Horizon(256, 96));
sky.Save();

Console.WriteLine($"Drew {game.Count} sprites into {game.Folder} and {sky.Count} into {sky.Folder}.");
return 0;

static string ScriptFolder([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

/// <summary>An RGBA picture with straight (not premultiplied) alpha, y down.</summary>
sealed class Picture(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public float[] Pixels { get; } = new float[width * height * 4];

    /// <summary>Sets every pixel from a function of its centre.</summary>
    public Picture Paint(Func<float, float, (float R, float G, float B, float A)> colourAt)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b, a) = colourAt(x + 0.5f, y + 0.5f);
                var i = (y * Width + x) * 4;
                Pixels[i] = r;
                Pixels[i + 1] = g;
                Pixels[i + 2] = b;
                Pixels[i + 3] = a;
            }
        }
        return this;
    }

    public byte[] ToPng()
    {
        var raw = new byte[Height * (Width * 4 + 1)];
        for (var y = 0; y < Height; y++)
        {
            var row = y * (Width * 4 + 1);
            for (var i = 0; i < Width * 4; i++)
            {
                raw[row + 1 + i] = (byte)MathF.Round(Math.Clamp(Pixels[y * Width * 4 + i], 0f, 1f) * 255f);
            }
        }
        return Png.Encode(Width, Height, raw);
    }
}

/// <summary>One NAME.atlas folder: its sprites as PNGs and their nine-slice borders.</summary>
sealed class AtlasFolder(string folder)
{
    private readonly Dictionary<string, int> _borders = new();

    public string Folder { get; } = Path.GetFullPath(folder);

    public int Count { get; private set; }

    public void Add(string name, Picture picture, int border = 0)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, name + ".png"), picture.ToPng());
        if (border > 0)
        {
            _borders[name] = border;
        }
        Count++;
    }

    public void Save()
    {
        if (_borders.Count == 0)
        {
            return;
        }
        var lines = _borders.Select(b => $"  \"{b.Key}\": [{b.Value}, {b.Value}, {b.Value}, {b.Value}]");
        File.WriteAllText(Path.Combine(Folder, "borders.json"), "{\n" + string.Join(",\n", lines) + "\n}\n");
    }
}

/// <summary>The sprites, each from signed distances: negative inside a shape, positive outside.</summary>
static class Art
{
    /// <summary>Coverage of a pixel whose centre lies at signed distance d from an edge.</summary>
    static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static float RoundedBox(float x, float y, float cx, float cy, float halfW, float halfH, float radius)
    {
        var qx = MathF.Abs(x - cx) - halfW + radius;
        var qy = MathF.Abs(y - cy) - halfH + radius;
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    static float Segment(float x, float y, float ax, float ay, float bx, float by, float thickness)
    {
        var (px, py, dx, dy) = (x - ax, y - ay, bx - ax, by - ay);
        var t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        var (ex, ey) = (px - dx * t, py - dy * t);
        return MathF.Sqrt(ex * ex + ey * ey) - thickness / 2f;
    }

    static float Circle(float x, float y, float cx, float cy, float radius) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    /// <summary>A five-pointed star: each point is the cone between a tip at radius outer and the valleys beside it.</summary>
    static float StarShape(float x, float y, float cx, float cy, float outer, float inner)
    {
        var sector = MathF.Tau / 5f;
        var (dx, dy) = (x - cx, y - cy);
        var distance = MathF.Sqrt(dx * dx + dy * dy);
        var angle = MathF.Atan2(dy, dx) + MathF.PI / 2f;
        var local = ((angle % sector) + sector) % sector;
        var fromTip = MathF.Min(local, sector - local);
        var (vx, vy) = (inner * MathF.Cos(sector / 2f), inner * MathF.Sin(sector / 2f));
        var (ex, ey) = (vx - outer, vy);
        var edgeRadius = outer * ey / (MathF.Cos(fromTip) * ey - MathF.Sin(fromTip) * ex);
        return distance - edgeRadius;
    }

    static (float, float, float, float) White(float alpha) => (1f, 1f, 1f, alpha);

    /// <summary>A dark glass card with a light rim and a faint sheen along its top, for every panel.</summary>
    public static Picture Panel(int size, float radius) => new Picture(size, size).Paint((x, y) =>
    {
        var d = RoundedBox(x, y, size / 2f, size / 2f, size / 2f - 1f, size / 2f - 1f, radius);
        var body = Cover(d);
        var rim = Cover(MathF.Abs(d + 1.5f) - 1.2f);
        var sheen = 0.10f * (1f - Smooth(y / (size * 0.45f)));
        var (r, g, b) = (0.06f + sheen, 0.08f + sheen, 0.19f + sheen);
        var lit = rim * 0.85f;
        return (r + (0.42f - r) * lit, g + (0.52f - g) * lit, b + (0.86f - b) * lit, body * (0.90f + 0.10f * rim));
    });

    /// <summary>A pill with light falling from above and a darker lip below; white, so the game tints it.</summary>
    public static Picture Button(int width, int height, float radius) => new Picture(width, height).Paint((x, y) =>
    {
        var d = RoundedBox(x, y, width / 2f, height / 2f, width / 2f - 1f, height / 2f - 1f, radius);
        var lip = y > height - 9f ? 0.72f : 1f;
        var light = 1f - 0.16f * Smooth((y - 6f) / (height - 14f));
        var gloss = 0.12f * Cover(RoundedBox(x, y, width / 2f, height * 0.3f, width / 2f - 10f, height * 0.14f, radius * 0.5f) + 2f);
        var v = Math.Clamp(light * lip + gloss, 0f, 1f);
        return (v, v, v, Cover(d));
    });

    /// <summary>The translucent band the score line sits on.</summary>
    public static Picture Band(int size, float radius) => new Picture(size, size).Paint((x, y) =>
    {
        var d = RoundedBox(x, y, size / 2f, size / 2f, size / 2f - 1f, size / 2f - 1f, radius);
        var rim = Cover(MathF.Abs(d + 1f) - 0.8f);
        return (0.05f + 0.35f * rim, 0.07f + 0.4f * rim, 0.16f + 0.6f * rim, Cover(d) * (0.78f + 0.2f * rim));
    });

    /// <summary>A white bar with round ends, for the timer.</summary>
    public static Picture Bar(int width, int height) => new Picture(width, height).Paint((x, y) =>
        White(Cover(RoundedBox(x, y, width / 2f, height / 2f, width / 2f - 0.5f, height / 2f - 0.5f, height / 2f - 0.5f))));

    /// <summary>A white glyph on a clear square, drawn from its distance function on a 64-unit grid.</summary>
    public static Picture Icon(int size, Func<float, float, float> glyph) => new Picture(size, size).Paint((x, y) =>
        White(Cover(glyph(x * 64f / size, y * 64f / size) * size / 64f)));

    public static float PauseGlyph(float x, float y) =>
        MathF.Min(RoundedBox(x, y, 23, 32, 6, 18, 3), RoundedBox(x, y, 41, 32, 6, 18, 3));

    public static float PlayGlyph(float x, float y)
    {
        // A triangle pointing right, as the largest of its three edge distances, softened at the corners.
        var e1 = 20f - x;
        var e2 = (x - 20f) * 0.5f + (y - 32f) * 0.866f - 16f;
        var e3 = (x - 20f) * 0.5f - (y - 32f) * 0.866f - 16f;
        return MathF.Max(e1, MathF.Max(e2, e3)) + 1f;
    }

    public static float ShareGlyph(float x, float y)
    {
        var nodes = MathF.Min(Circle(x, y, 44, 17, 7), MathF.Min(Circle(x, y, 44, 47, 7), Circle(x, y, 19, 32, 7)));
        var links = MathF.Min(Segment(x, y, 19, 32, 44, 17, 4.5f), Segment(x, y, 19, 32, 44, 47, 4.5f));
        return MathF.Min(nodes, links);
    }

    public static float RateGlyph(float x, float y) =>
        MathF.Max(StarShape(x, y, 32, 34, 26, 11), -(StarShape(x, y, 32, 34, 26, 11) + 5f)) - 0.5f;

    public static float InfoGlyph(float x, float y)
    {
        var ring = MathF.Abs(Circle(x, y, 32, 32, 24)) - 3f;
        var dot = Circle(x, y, 32, 20, 4);
        var stem = RoundedBox(x, y, 32, 38, 3.5f, 10, 2);
        return MathF.Min(ring, MathF.Min(dot, stem));
    }

    public static float BackGlyph(float x, float y) =>
        MathF.Min(Segment(x, y, 18, 32, 48, 32, 6), MathF.Min(Segment(x, y, 18, 32, 32, 18, 6), Segment(x, y, 18, 32, 32, 46, 6)));

    public static float QuitGlyph(float x, float y)
    {
        // A power sign: a ring open at the top and a stroke through the opening.
        var (dx, dy) = (x - 32f, y - 35f);
        var ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 19f) - 3f;
        var opening = -(MathF.Abs(dx) - 9f);
        var openRing = dy < -4f ? MathF.Max(ring, opening) : ring;
        return MathF.Min(openRing, Segment(x, y, 32, 10, 32, 32, 6));
    }

    public static float LanguageGlyph(float x, float y)
    {
        var (dx, dy) = (x - 32f, y - 32f);
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var outline = MathF.Abs(r - 23f) - 2.5f;
        var meridian = MathF.Abs(MathF.Sqrt(dx * dx * 4f + dy * dy) - 23f) - 2.5f;
        var equator = MathF.Max(MathF.Abs(dy) - 2f, r - 23f);
        return MathF.Min(outline, MathF.Min(meridian, equator));
    }

    /// <summary>A star with a soft glow; the star fills the middle 60 % of the square, the rest is glow that fades before the border.</summary>
    public static Picture Star(int size, float outer, float inner) => new Picture(size, size).Paint((x, y) =>
    {
        var c = size / 2f;
        var d = StarShape(x, y, c, c, outer, inner);
        var distance = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
        var body = Cover(d);
        var fade = Smooth((c - distance) / (c * 0.3f));
        var halo = (0.5f * MathF.Exp(-MathF.Max(0f, d) / 4.5f) + 0.3f * MathF.Exp(-(distance * distance) / (2f * 18f * 18f))) * fade;
        // The centre burns white; towards its edges the body takes more of the tint.
        var light = body > 0 ? 1f - 0.22f * Math.Clamp(distance / outer, 0f, 1f) : 1f;
        return (light, light, light, Math.Clamp(MathF.Max(body, halo), 0f, 1f));
    });

    public static Picture Ring(int size) => new Picture(size, size).Paint((x, y) =>
    {
        var c = size / 2f;
        var distance = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
        var band = (distance - size * 0.4f) / 3.5f;
        var alpha = (MathF.Exp(-band * band) + 0.18f * MathF.Exp(-(distance * distance) / (size * size * 0.16f))) * Smooth((c - distance) / (c * 0.3f));
        return White(Math.Clamp(alpha, 0f, 1f));
    });

    /// <summary>The night from deep blue at the top to violet at the horizon; stretched over the whole screen.</summary>
    public static Picture Sky(int width, int height) => new Picture(width, height).Paint((_, y) =>
    {
        var t = y / height;
        (float R, float G, float B) top = (0.012f, 0.020f, 0.059f), middle = (0.043f, 0.071f, 0.200f), horizon = (0.165f, 0.106f, 0.302f);
        var (from, to, k) = t < 0.6f ? (top, middle, t / 0.6f) : (middle, horizon, (t - 0.6f) / 0.4f);
        return (from.R + (to.R - from.R) * k, from.G + (to.G - from.G) * k, from.B + (to.B - from.B) * k, 1f);
    });

    /// <summary>Faint distant stars on a clear tile; the game tiles it over the sky.</summary>
    public static Picture Dust(int size, int seed)
    {
        var picture = new Picture(size, size);
        var random = new Random(seed);
        // About one star per 600 texels, so the tile reads the same at any size.
        for (var n = 0; n < size * size / 600; n++)
        {
            var (x, y) = (random.Next(size), random.Next(size));
            var brightness = 0.25f + 0.75f * MathF.Pow((float)random.NextDouble(), 3f);
            var warm = random.NextDouble() < 0.3;
            Dot(picture, x, y, warm ? (1f, 0.9f, 0.78f) : (0.82f, 0.88f, 1f), brightness);
            if (brightness > 0.7f)
            {
                // The brightest few get a faint cross, so they read as nearer stars.
                foreach (var (ox, oy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                {
                    Dot(picture, (x + ox + size) % size, (y + oy + size) % size, warm ? (1f, 0.9f, 0.78f) : (0.82f, 0.88f, 1f), brightness * 0.35f);
                }
            }
        }
        return picture;
    }

    /// <summary>A far range of hills along the bottom of the sky, white to be tinted, its top edge soft.</summary>
    public static Picture Horizon(int width, int height) => new Picture(width, height).Paint((x, y) =>
    {
        // Two slow waves that both repeat over the width, so the strip tiles without a seam.
        var ridge = height * 0.45f + 9f * MathF.Sin(x / width * MathF.Tau * 2f) + 6f * MathF.Sin(x / width * MathF.Tau * 5f + 1.3f);
        return White(Cover(ridge - y));
    });

    static void Dot(Picture picture, int x, int y, (float R, float G, float B) colour, float alpha)
    {
        var i = (y * picture.Width + x) * 4;
        picture.Pixels[i] = colour.R;
        picture.Pixels[i + 1] = colour.G;
        picture.Pixels[i + 2] = colour.B;
        picture.Pixels[i + 3] = MathF.Max(picture.Pixels[i + 3], alpha);
    }
}

/// <summary>8-bit RGBA PNG: IHDR, one IDAT of zlib data whose rows carry no filter, IEND.</summary>
static class Png
{
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }).ToArray();

    public static byte[] Encode(int width, int height, byte[] filteredRows)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(filteredRows);
        }
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        var typeAndBody = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typeAndBody);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeAndBody)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        png.Write(tail);
    }
}
