/*
 * Holds the table of named drawings that Program and ContactSheet loop over. Each entry is a
 * function that paints one emoji onto the Picture it is handed, taking its outlines from Shapes.
 * Fills blend over what is already there, so the order of calls is the depth: the face disc comes
 * first and would hide features painted before it. The drawings keep no state between calls, so
 * the same one can be run again on a fresh Picture of another size.
 */
using static Orvanta.Tools.EmojiArt.Shapes;

namespace Orvanta.Tools.EmojiArt;

/// <summary>
/// The sample emojis. Each is drawn in unit coordinates, so the same drawing serves every size;
/// strokes are kept at least 1/16 of the picture thick so they survive at 32 pixels.
/// </summary>
internal static class EmojiPictures
{
    private static readonly Rgba Outline = Rgba.Hex(0xB8741A);
    private static readonly Rgba Ink = Rgba.Hex(0x4A2A0E);
    private static readonly Rgba White = Rgba.Hex(0xFFFFFF);
    private static readonly Rgba Tear = Rgba.Hex(0x3DA5F4);
    private static readonly V Centre = new(0.5f, 0.5f);

    /// <summary>Name (the sprite name, so the code is "[#name]") and drawing, in the order of the sheet.</summary>
    public static readonly (string Name, Action<Picture> Draw)[] All =
    [
        ("smile", p => { Face(p); Eyes(p); p.Fill(Arc(new V(0.5f, 0.52f), 0.22f, 20, 160, 0.035f), Ink); }),
        ("grin", Grin),
        ("wink", p =>
        {
            Face(p);
            p.Fill(Ellipse(new V(0.35f, 0.4f), 0.055f, 0.085f), Ink);
            // With y growing downward, 270 degrees points up, so 200 to 340 bulges upward and
            // gives a closed, smiling eye with its top at 0.43 - 0.07 = 0.36.
            p.Fill(Arc(new V(0.65f, 0.43f), 0.07f, 200, 340, 0.03f), Ink);
            // 20 to 160 degrees passes through 90, which is down, so this arc is a smile. The
            // thickness counts on each side of the line: 0.035 makes a stroke 0.07 wide, about 2.2
            // pixels at size 32.
            p.Fill(Arc(new V(0.5f, 0.52f), 0.22f, 20, 160, 0.035f), Ink);
        }),
        ("cry", Cry),
        ("angry", Angry),
        ("surprised", p =>
        {
            Face(p);
            p.Fill(Ellipse(new V(0.35f, 0.38f), 0.06f, 0.09f), Ink);
            p.Fill(Ellipse(new V(0.65f, 0.38f), 0.06f, 0.09f), Ink);
            p.Fill(Ellipse(new V(0.5f, 0.7f), 0.09f, 0.12f), Ink);
            p.Fill(Ellipse(new V(0.5f, 0.73f), 0.045f, 0.06f), Rgba.Hex(0xC0392B));
        }),
        ("cool", Cool),
        ("heart", p =>
        {
            var heart = Heart(new V(0.5f, 0.47f), 0.4f);
            // The factor 1.2 reaches the dark colour at y = 0.83, a little above the tip at 0.89;
            // Mix clamps whatever goes beyond 1.
            p.FillOutlined(heart, q => Rgba.Mix(Rgba.Hex(0xFF5A6E), Rgba.Hex(0xD81B3C), q.Y * 1.2f), Rgba.Hex(0x9E1230), 0.03f);
            p.Fill(Ellipse(new V(0.32f, 0.32f), 0.07f, 0.045f), White with { A = 0.75f });
        }),
        ("star", p =>
        {
            var star = Star(new V(0.5f, 0.54f), 0.45f, 0.19f);
            p.FillOutlined(star, q => Rgba.Mix(Rgba.Hex(0xFFE066), Rgba.Hex(0xF5A400), q.Y), Rgba.Hex(0xC47A00), 0.03f);
            p.Fill(Star(new V(0.5f, 0.54f), 0.2f, 0.085f), Rgba.Hex(0xFFF3B0, 0.8f));
        }),
        ("fire", p =>
        {
            // The three tongues go from large to small, so each later one lies over the one
            // before. The lean is scaled by the width: 0.12 * 0.5 moves this point 0.06 to the
            // right, while the next tongue leans left.
            p.Fill(Drop(new V(0.5f, 0.56f), 0.5f, 0.42f, 0.12f), q => Rgba.Mix(Rgba.Hex(0xFF3D1F), Rgba.Hex(0xFF8A00), q.Y));
            p.Fill(Drop(new V(0.5f, 0.68f), 0.32f, 0.28f, -0.2f), q => Rgba.Mix(Rgba.Hex(0xFF9E1B), Rgba.Hex(0xFFD23F), q.Y));
            p.Fill(Drop(new V(0.5f, 0.79f), 0.15f, 0.15f), Rgba.Hex(0xFFF4B8));
        }),
        ("thumbsup", ThumbsUp),
        ("check", p =>
        {
            p.FillOutlined(Circle(Centre, 0.43f), q => Rgba.Mix(Rgba.Hex(0x5BD16B), Rgba.Hex(0x23A03A), q.Y), Rgba.Hex(0x16762A), 0.03f);
            // Both strokes share the point (0.44, 0.67), where their round ends form the corner.
            // Joined by Union they are filled once, so their soft edges are not blended twice at
            // the joint.
            p.Fill(Union(Capsule(new V(0.29f, 0.52f), new V(0.44f, 0.67f), 0.055f), Capsule(new V(0.44f, 0.67f), new V(0.72f, 0.36f), 0.055f)), White);
        }),
    ];

    private static void Face(Picture p, Rgba? top = null, Rgba? bottom = null)
    {
        var light = top ?? Rgba.Hex(0xFFE36E);
        var dark = bottom ?? Rgba.Hex(0xFFB72B);
        // Maps y from 0.1 to 0.9 onto the whole gradient; the disc spans 0.06 to 0.94, and Mix
        // clamps the slivers outside. With its outline the radius is 0.465, which still fits in
        // the picture.
        p.FillOutlined(Circle(Centre, 0.44f), q => Rgba.Mix(light, dark, (q.Y - 0.1f) / 0.8f), Outline, 0.025f);
    }

    private static void Eyes(Picture p)
    {
        p.Fill(Ellipse(new V(0.35f, 0.4f), 0.055f, 0.085f), Ink);
        p.Fill(Ellipse(new V(0.65f, 0.4f), 0.055f, 0.085f), Ink);
    }

    private static void Grin(Picture p)
    {
        Face(p);
        p.Fill(Arc(new V(0.35f, 0.42f), 0.075f, 200, 340, 0.032f), Ink);
        p.Fill(Arc(new V(0.65f, 0.42f), 0.075f, 200, 340, 0.032f), Ink);
        // The second function is a half plane, negative below y = 0.55, so the intersection keeps
        // the lower half of the circle: flat on top, with its bottom at 0.80.
        var mouth = Intersect(Circle(new V(0.5f, 0.55f), 0.25f), p0 => 0.55f - p0.Y);
        p.Fill(mouth, Ink);
        p.Fill(Intersect(mouth, RoundBox(new V(0.5f, 0.59f), new V(0.22f, 0.035f), 0.01f)), White);
        // The tongue's circle runs from y = 0.73 to 0.99; clipping it to the mouth keeps only the
        // part above the lower lip.
        p.Fill(Intersect(mouth, Circle(new V(0.5f, 0.86f), 0.13f)), Rgba.Hex(0xE8505B));
    }

    private static void Cry(Picture p)
    {
        Face(p);
        p.Fill(Arc(new V(0.35f, 0.38f), 0.07f, 200, 340, 0.03f), Ink);
        p.Fill(Arc(new V(0.65f, 0.38f), 0.07f, 200, 340, 0.03f), Ink);
        // 215 to 325 degrees is the upper part of the circle, so the mouth curves down at its
        // ends, with its top at 0.82 - 0.17 = 0.65.
        p.Fill(Arc(new V(0.5f, 0.82f), 0.17f, 215, 325, 0.035f), Ink);
        // The drop spans y from 0.47 to 0.73, so subtracting 0.47 and dividing by 0.26 fits the
        // gradient exactly to it. Moving the drop means changing these numbers too.
        p.FillOutlined(Drop(new V(0.3f, 0.6f), 0.085f, 0.13f), q => Rgba.Mix(Rgba.Hex(0x8FD3FF), Tear, (q.Y - 0.47f) / 0.26f), Rgba.Hex(0x1E6FB8), 0.015f);
        p.FillOutlined(Drop(new V(0.7f, 0.6f), 0.085f, 0.13f), q => Rgba.Mix(Rgba.Hex(0x8FD3FF), Tear, (q.Y - 0.47f) / 0.26f), Rgba.Hex(0x1E6FB8), 0.015f);
    }

    private static void Angry(Picture p)
    {
        Face(p, Rgba.Hex(0xFF9A6B), Rgba.Hex(0xE8412C));
        // The inner end is lower than the outer one (0.37 against 0.30), which makes the frown;
        // the other brow mirrors it about x = 0.5.
        p.Fill(Capsule(new V(0.24f, 0.3f), new V(0.43f, 0.37f), 0.03f), Ink);
        p.Fill(Capsule(new V(0.76f, 0.3f), new V(0.57f, 0.37f), 0.03f), Ink);
        p.Fill(Ellipse(new V(0.36f, 0.46f), 0.05f, 0.06f), Ink);
        p.Fill(Ellipse(new V(0.64f, 0.46f), 0.05f, 0.06f), Ink);
        p.Fill(Arc(new V(0.5f, 0.86f), 0.2f, 225, 315, 0.035f), Ink);
    }

    private static void Cool(Picture p)
    {
        Face(p);
        var glass = Rgba.Hex(0x1F2A36);
        // The bar runs behind both lenses in the same colour, so the three shapes read as one pair
        // of glasses.
        p.Fill(Capsule(new V(0.16f, 0.38f), new V(0.84f, 0.38f), 0.025f), glass);
        p.Fill(RoundBox(new V(0.34f, 0.43f), new V(0.14f, 0.09f), 0.06f), glass);
        p.Fill(RoundBox(new V(0.66f, 0.43f), new V(0.14f, 0.09f), 0.06f), glass);
        p.Fill(Capsule(new V(0.26f, 0.4f), new V(0.32f, 0.37f), 0.018f), White with { A = 0.6f });
        p.Fill(Capsule(new V(0.58f, 0.4f), new V(0.64f, 0.37f), 0.018f), White with { A = 0.6f });
        p.Fill(Arc(new V(0.5f, 0.55f), 0.2f, 30, 150, 0.035f), Ink);
    }

    private static void ThumbsUp(Picture p)
    {
        var skin = Rgba.Hex(0xFFC83D);
        var edge = Rgba.Hex(0xB8741A);
        // The thumb, then the fist with its four finger lines, then the cuff.
        p.Fill(Capsule(new V(0.47f, 0.42f), new V(0.55f, 0.14f), 0.11f), edge);
        // Painting a narrower capsule over the wider one leaves a rim of 0.11 - 0.085 = 0.025, the
        // same as the fist's outline. The fist, painted next, covers the thumb's lower end.
        p.Fill(Capsule(new V(0.47f, 0.42f), new V(0.55f, 0.14f), 0.085f), skin);
        var fist = RoundBox(new V(0.55f, 0.62f), new V(0.23f, 0.22f), 0.1f);
        p.FillOutlined(fist, q => Rgba.Mix(Rgba.Hex(0xFFDB6E), skin, q.Y), edge, 0.025f);
        // Three lines part four fingers: they fall at y = 0.51, 0.62 and 0.73, dividing the fist's
        // span of 0.40 to 0.84 into equal parts of 0.11.
        for (var i = 1; i < 4; i++)
        {
            var y = 0.4f + i * 0.11f;
            p.Fill(Capsule(new V(0.62f, y), new V(0.76f, y), 0.014f), edge);
        }
        // Its outline reaches x = 0.32 and the fist's begins at 0.295, so painting the cuff last
        // hides the fist's left rim.
        p.FillOutlined(RoundBox(new V(0.2f, 0.62f), new V(0.1f, 0.25f), 0.04f), q => Rgba.Hex(0x3A7BD5), Rgba.Hex(0x1F4E91), 0.02f);
    }
}
