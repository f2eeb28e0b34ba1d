using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

/// <summary>
/// The toolkit's text printer: turns a label's processed text into quads. Its settings are
/// class-wide and filled by the label right before each layout (<see cref="UILabel.UpdatePrinterSettings"/>),
/// so one label's layout must finish before the next label fills them. They are kept per thread
/// (<see cref="TextPrinterState"/>): the shell's one main thread has one set, as the toolkit
/// expects, and layouts on other threads (tests side by side) never see each other's. Glyphs come from the
/// label's font: the engine's headless text engine for a dynamic font, atlas sprites for a
/// bitmap font. Coordinates: x to the right from the line start, y up, the first line's top at 0.
/// </summary>
public static partial class TextPrinter
{
    /// <summary>The font glyphs come from; a dynamic font lays out with <see cref="textEngine"/>.</summary>
    public static UIFont? font { get => S.Font; set => S.Font = value; }

    /// <summary>The text engine a dynamic font lays out and rasterises with; the label's runtime's.</summary>
    public static TextEngine? textEngine { get => S.TextEngine; set => S.TextEngine = value; }

    /// <summary>Requested size in pixels, and the size glyphs are made at after shrinking.</summary>
    public static int fontSize { get => S.FontSize; set => S.FontSize = value; }
    /// <summary>The size glyphs are made at after the label shrank its text to fit.</summary>
    public static int finalSize { get => S.FinalSize; set => S.FinalSize = value; }

    /// <summary>Multiplies glyph sizes (bitmap fonts drawn at another size than their art).</summary>
    public static float fontScale { get => S.FontScale; set => S.FontScale = value; }

    /// <summary>
    /// Window pixels per printed pixel: a dynamic font is rasterised this much larger (and its
    /// glyphs printed this much smaller), so text the root scales up stays sharp.
    /// </summary>
    public static float pixelDensity { get => S.PixelDensity; set => S.PixelDensity = value; }

    /// <summary>
    /// Window pixels per printed pixel when the glyphs are drawn at the size they were rasterised
    /// for (<see cref="DrawsAtRasterSize"/>): each glyph's pen is then rounded to a whole window
    /// pixel and each line's baseline once, so texels meet pixels one to one. 0 leaves glyphs
    /// where the pen puts them.
    /// </summary>
    public static float pixelSnap { get => S.PixelSnap; set => S.PixelSnap = value; }

    /// <summary>Whether the last text pass leaned a glyph (italic): a leaned glyph never meets pixels one texel each.</summary>
    public static bool printedLeaning { get => S.PrintedLeaning; private set => S.PrintedLeaning = value; }

    /// <summary>Bold, italic or both.</summary>
    public static FontStyle fontStyle { get => S.FontStyle; set => S.FontStyle = value; }
    /// <summary>Extra pixels between characters, as the label sets them.</summary>
    public static float spacingX { get => S.SpacingX; set => S.SpacingX = value; }
    /// <summary>Extra pixels between lines, as the label sets them.</summary>
    public static float spacingY { get => S.SpacingY; set => S.SpacingY = value; }
    /// <summary>Extra pixels between characters at the printed size (bitmap fonts scale them).</summary>
    public static float finalSpacingX { get => S.FinalSpacingX; set => S.FinalSpacingX = value; }
    /// <summary>The distance from one line's top to the next: the font's line height plus <see cref="spacingY"/>.</summary>
    public static float finalLineHeight { get => S.FinalLineHeight; set => S.FinalLineHeight = value; }

    /// <summary>Printable width and height; a width of 0 or less does not wrap.</summary>
    public static int rectWidth { get => S.RectWidth; set => S.RectWidth = value; }
    /// <summary>The height lines must fit in; clamped and shrunk text stops at it.</summary>
    public static int rectHeight { get => S.RectHeight; set => S.RectHeight = value; }
    /// <summary>The label's width, set with the other settings; the printer wraps at <see cref="rectWidth"/>.</summary>
    public static int regionWidth { get => S.RegionWidth; set => S.RegionWidth = value; }
    /// <summary>The most lines printed; 0 for no limit.</summary>
    public static int maxLines { get => S.MaxLines; set => S.MaxLines = value; }

    /// <summary>How lines sit in the width: left, centre, right or justified.</summary>
    public static LabelAlignment alignment { get => S.Alignment; set => S.Alignment = value; }
    /// <summary>The colour every glyph is multiplied by: the label's colour with its final alpha.</summary>
    public static Color tint { get => S.Tint; set => S.Tint = value; }
    /// <summary>Whether the vertical two-colour gradient is applied to each line.</summary>
    public static bool gradient { get => S.Gradient; set => S.Gradient = value; }
    /// <summary>The gradient's colour at the top of each line.</summary>
    public static Color gradientTop { get => S.GradientTop; set => S.GradientTop = value; }
    /// <summary>The gradient's colour at the bottom of each line.</summary>
    public static Color gradientBottom { get => S.GradientBottom; set => S.GradientBottom = value; }

    /// <summary>Whether colour and style codes in the text are obeyed (and not printed).</summary>
    public static bool encoding { get => S.Encoding; set => S.Encoding = value; }

    /// <summary>Whether symbols (emoji codes, a bitmap font's symbols) print as sprites.</summary>
    public static bool useSymbols { get => S.UseSymbols; set => S.UseSymbols = value; }

    /// <summary>Whether the label prints an emoji overlay, so emoji codes leave room and the emoji pass runs.</summary>
    public static bool hasEmojis { get => S.HasEmojis; set => S.HasEmojis = value; }
    /// <summary>Where the emoji pass finds emoji sprites by name.</summary>
    public static EmojiProvider? emojiProvider { get => S.EmojiProvider; set => S.EmojiProvider = value; }
    /// <summary>Where emojis sit on a line taller than the text: top, centre or bottom.</summary>
    public static EmojiAlignment emojiAlignment { get => S.EmojiAlignment; set => S.EmojiAlignment = value; }

    /// <summary>The settings and scratch lists of the thread laying out text (one main thread in the shell).</summary>
    private static TextPrinterState S
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => TextPrinterState.OfThisThread;
    }

    /// <summary>Italic glyphs lean by this much of their height.</summary>
    private const float ItalicSlant = 0.2f;

    /// <summary>
    /// The symbol at <paramref name="index"/> of <paramref name="text"/>, or null. With emojis
    /// on, the emoji provider answers (the font's own symbols are not consulted); otherwise
    /// the font's symbols do, each at most <paramref name="textLength"/> − index characters long.
    /// </summary>
    public static TextSymbol? GetSymbol(string text, int index, int textLength) => Symbol(S, text, index, textLength);

    private static TextSymbol? Symbol(TextPrinterState s, string text, int index, int textLength) =>
        s.HasEmojis ? s.EmojiProvider?.MatchEmoji(text, index) : s.Font?.MatchSymbol(text, index, textLength);

    /// <summary>Line measures of the current font at the final size, in printed pixels.</summary>
    public static LineMetrics Metrics()
    {
        if (font is { isDynamic: false } bitmap)
        {
            return new LineMetrics(bitmap.baseline * fontScale, (bitmap.lineHeight - bitmap.baseline) * fontScale, bitmap.lineHeight * fontScale);
        }
        if (textEngine is null)
        {
            return new LineMetrics(finalSize * 0.8f, finalSize * 0.2f, finalSize);
        }
        var bucket = RasterBucket;
        var m = textEngine.Metrics(bucket, font?.dynamicFace);
        var s = GlyphScale(bucket);
        return new LineMetrics(MathF.Round(m.Ascent * s), m.Descent * s, MathF.Round(m.LineHeight * s));
    }

    /// <summary>Whether the printer can make glyphs at all: a bitmap font with an atlas, or a dynamic font with a text engine.</summary>
    public static bool CanPrint => font is not null && (font.isDynamic ? textEngine is not null : font.atlas?.texture is not null);

    /// <summary>The pen advance of one code point at the final size, character spacing not included.</summary>
    public static float GetGlyphWidth(int codePoint, bool bold)
    {
        var glyph = Glyph(codePoint, bold);
        return glyph.Advance;
    }

    /// <summary>A glyph of the current font at the final size: where it prints relative to the pen and line top, and its texture part.</summary>
    internal static PrintedGlyph Glyph(int codePoint, bool bold)
    {
        // Read for every glyph: the thread's settings are taken once.
        var s = S;
        var f = s.Font;
        if (f is null)
        {
            return default;
        }
        if (!f.isDynamic)
        {
            return f.BitmapGlyph(codePoint, s.FontScale);
        }
        var engine = s.TextEngine;
        if (engine is null)
        {
            return default;
        }
        var bucket = GlyphCache.SizeBucket(s.FinalSize * Math.Max(s.PixelDensity, 0.01f));
        var scale = s.FinalSize / (float)bucket;
        var face = engine.Pick(codePoint, s.Flavour, f.dynamicFace);
        var advance = engine.Advance(face, bucket, codePoint, bold) * scale;
        if (face is null)
        {
            return new PrintedGlyph(null, default, 0, 0, 0, 0, advance, IsBox: !CodePoints.IsSpace(codePoint) && codePoint >= 32);
        }
        var g = engine.Glyph(face, bucket, codePoint, bold);
        if (!g.HasPixels)
        {
            return new PrintedGlyph(null, default, 0, 0, 0, 0, advance, false);
        }
        var page = g.Page!;
        float size = page.Size;
        var uv = new UVRect(g.X / size, 1f - (g.Y + g.Height) / size, g.Width / size, g.Height / size);
        return new PrintedGlyph(page.Texture, uv, g.OffsetX * scale, s.Ascent + g.OffsetY * scale, g.Width * scale, g.Height * scale, advance, false);
    }

    /// <summary>The solid part of a glyph page (underlines, boxes), on the page the text is using.</summary>
    internal static (Texture? Texture, Vector2 Uv) SolidUv(Texture? near)
    {
        var engine = textEngine;
        if (engine is null || font is not { isDynamic: true })
        {
            return (null, default);
        }
        GlyphPage? page = null;
        foreach (var p in engine.Cache.Pages)
        {
            if (ReferenceEquals(p.Texture, near))
            {
                page = p;
                break;
            }
        }
        page ??= engine.Cache.FirstPage;
        var (x, y) = page.SolidBlock;
        var centre = GlyphPage.SolidBlockSize / 2f;
        return (page.Texture, new Vector2((x + centre) / page.Size, 1f - (y + centre) / page.Size));
    }

    /// <summary>
    /// Whether a dynamic font's glyphs, printed at <paramref name="windowDensity"/> window pixels
    /// per printed pixel, come out at the size they were rasterised for (to a hundredth of a pixel).
    /// </summary>
    public static bool DrawsAtRasterSize(float windowDensity) =>
        font is { isDynamic: true } && textEngine is not null && windowDensity > 0f
        && MathF.Abs(finalSize * windowDensity - RasterBucket) < 0.01f;

    /// <summary>The whole-pixel size a dynamic font's glyphs are rasterised at.</summary>
    private static int RasterBucket => GlyphCache.SizeBucket(finalSize * Math.Max(pixelDensity, 0.01f));

    /// <summary>From rasterised pixels to printed pixels: 1 when the density is 1 and the size whole.</summary>
    private static float GlyphScale(int bucket) => finalSize / (float)bucket;

    private static FontScript _flavour { get => S.Flavour; set => S.Flavour = value; }

    private static float _ascent { get => S.Ascent; set => S.Ascent = value; }

    /// <summary>Gets the font ready for a text: its CJK flavour and the baseline at the final size.</summary>
    public static void Prepare(string text)
    {
        if (textEngine is { } engine && font is { isDynamic: true })
        {
            Span<int> sample = stackalloc int[Math.Min(text.Length, 256)];
            var n = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                if (n == sample.Length)
                {
                    break;
                }
                sample[n++] = rune.Value;
            }
            _flavour = engine.FlavourOf(sample[..n]);
            engine.Prefetch(text, RasterBucket, _flavour, font.dynamicFace, (fontStyle & FontStyle.Bold) != 0);
        }
        _ascent = Metrics().Ascent;
    }
}
