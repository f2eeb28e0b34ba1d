/*
 * Supplies the emoji atlas that the label gallery's provider loads. Load answers one path with a
 * new child object carrying a UIAtlas; CreateAtlas paints the names side by side in a single row
 * of cells and defines a sprite for each. The provider builds its codes from those sprite names,
 * so "smile" is written "[#smile]" in a text. Paint chooses a shape function by name, and that
 * function turns a pixel's offset from the cell's centre into a colour.
 */
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// Emoji pictures for the label gallery, painted in code (40 × 40 so they stand taller than a
/// 30-pixel line), served as the object resource "Emoji/Emoji" carrying their atlas.
/// </summary>
internal sealed class GalleryEmojiArt : IObjectResourceSource
{
    public const int Size = 40;
    /// <summary>
    /// The order fixes the cells: "heart", at index 2, starts at column 80 of 160. A name without
    /// its own case in Paint is drawn as a face, and as a crying one unless it is "smile".
    /// </summary>
    private static readonly string[] Names = { "smile", "cry", "heart", "star" };

    public SceneObject? Load(string path, SceneObject holder)
    {
        if (path != DefaultEmojiProvider.AtlasResourcePath)
        {
            return null;
        }
        var o = holder.CreateChild("Emoji");
        o.AddComponent<UIAtlas>().Load(CreateAtlas());
        return o;
    }

    public static SpriteAtlas CreateAtlas()
    {
        var tex = new Texture("gallery emoji", Size * Names.Length, Size);
        for (var i = 0; i < Names.Length; i++)
        {
            Paint(tex, Names[i], i * Size);
        }
        return new SpriteAtlas("gallery emoji", tex, Names.Select((n, i) => new SpriteDefinition(n, i * Size, 0, Size, Size)));
    }

    private static void Paint(Texture tex, string name, int ox)
    {
        // For 40 pixels the centre is 19.5, between the two middle ones, which keeps the left and
        // right halves alike.
        const float c = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float dx = x - c, dy = y - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var color = name switch
                {
                    "heart" => Heart(dx / c, dy / c),
                    "star" => Star(dx, dy, d),
                    _ => Face(name, dx, dy, d),
                };
                tex.SetPixel(ox + x, y, color);
            }
        }
    }

    private static Color Face(string name, float dx, float dy, float d)
    {
        if (d > 19f)
        {
            return Color.Clear;
        }
        if (d > 17.5f)
        {
            return new Color(0.55f, 0.35f, 0f);
        }
        // Taking the absolute dx folds the face down its middle, so one test draws both eyes, 6.5
        // pixels to each side and 5 rows above the centre.
        var eye = MathF.Sqrt((MathF.Abs(dx) - 6.5f) * (MathF.Abs(dx) - 6.5f) + (dy + 5f) * (dy + 5f)) < 2.6f;
        if (eye)
        {
            return new Color(0.2f, 0.12f, 0f);
        }
        if (name == "smile")
        {
            // A ring of radius 9, 1.6 thick to either side; keeping only dy > 4 leaves its lower
            // arc, which curves up at the ends.
            var mouth = MathF.Abs(MathF.Sqrt(dx * dx + (dy - 1f) * (dy - 1f)) - 9f) < 1.6f && dy > 4f;
            if (mouth)
            {
                return new Color(0.45f, 0.1f, 0.05f);
            }
        }
        else
        {
            // This ring is centred 16 rows below the middle, so dy < 11 keeps its upper arc and
            // the mouth turns down.
            var mouth = MathF.Abs(MathF.Sqrt(dx * dx + (dy - 16f) * (dy - 16f)) - 7f) < 1.6f && dy < 11f;
            var tear = MathF.Abs(MathF.Abs(dx) - 7f) < 2f && dy > -2f && dy < 6f;
            if (tear)
            {
                return new Color(0.25f, 0.6f, 1f);
            }
            if (mouth)
            {
                return new Color(0.45f, 0.1f, 0.05f);
            }
        }
        return new Color(1f, 0.82f, 0.2f);
    }

    private static Color Heart(float x, float y)
    {
        // The classic implicit heart, turned so its point is at the bottom (rows grow downward).
        x *= 1.25f;
        // The top row, -1, becomes 1.5 and the bottom row, 1, becomes -1, which is the height of
        // the curve's tip, so the whole heart fits the cell.
        y = -y * 1.25f + 0.25f;
        var a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f ? new Color(0.9f, 0.12f, 0.25f) : Color.Clear;
    }

    private static Color Star(float dx, float dy, float d)
    {
        // The quarter turn points a spike straight up: there Atan2 gives -π/2, the sum is 0 and
        // the cosine 1.
        var angle = MathF.Atan2(dy, dx) + MathF.PI / 2f;
        var spike = MathF.Cos(5f * angle);
        // The floor of -0.2 holds the notches at 11 - 1.6 = 9.4 instead of 3, so the star stays
        // plump. The tips reach 19, inside the half cell of 19.5.
        var radius = 11f + 8f * MathF.Max(spike, -0.2f);
        return d <= radius ? new Color(1f, 0.75f, 0.1f) : Color.Clear;
    }
}
