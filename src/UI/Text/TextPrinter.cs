using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

/// <summary>
/// The toolkit's text printer: turns a label's processed text into quads. Its settings are
/// class-wide and filled by the label right before each layout (<see cref="UILabel.UpdatePrinterSettings"/>),
/// so one label's layout must finish before the next label fills them. Glyphs come from the
/// label's font: the engine's headless text engine for a dynamic font, atlas sprites for a
/// bitmap font. Coordinates: x to the right from the line start, y up, the first line's top at 0.
/// </summary>
public static partial class TextPrinter
{
    /// <summary>The font glyphs come from; a dynamic font lays out with <see cref="textEngine"/>.</summary>
    public static UIFont? font;

    public static TextEngine? textEngine;

    /// <summary>Requested size in pixels, and the size glyphs are made at after shrinking.</summary>
    public static int fontSize = 16;
    public static int finalSize = 16;

    /// <summary>Multiplies glyph sizes (bitmap fonts drawn at another size than their art, or text past the rasterised maximum).</summary>
    public static float fontScale = 1f;

    public static FontStyle fontStyle = FontStyle.Normal;
    public static float spacingX;
    public static float spacingY;
    public static float finalSpacingX;
    public static float finalLineHeight = 16;

    /// <summary>Printable width and height; a width of 0 or less does not wrap.</summary>
    public static int rectWidth = 1000000;
    public static int rectHeight = 1000000;
    public static int regionWidth = 1000000;
    public static int maxLines;

    public static LabelAlignment alignment = LabelAlignment.Left;
    public static Color tint = Color.White;
    public static bool gradient;
    public static Color gradientTop = Color.White;
    public static Color gradientBottom = new(0.7f, 0.7f, 0.7f);

    /// <summary>Whether colour and style codes in the text are obeyed (and not printed).</summary>
    public static bool encoding = true;

    /// <summary>Whether symbols (emoji codes, a bitmap font's symbols) print as sprites.</summary>
    public static bool useSymbols = true;

    public static bool hasEmojis;
    public static EmojiProvider? emojiProvider;
    public static EmojiAlignment emojiAlignment = EmojiAlignment.Top;

    private static readonly List<Color> ColorStack = new() { Color.White };

    /// <summary>Italic glyphs lean by this much of their height.</summary>
    private const float ItalicSlant = 0.2f;

    /// <summary>
    /// The symbol at <paramref name="index"/> of <paramref name="text"/>, or null. With emojis
    /// on, the emoji provider answers (the font's own symbols are not consulted); otherwise
    /// the font's symbols do, each at most <paramref name="textLength"/> − index characters long.
    /// </summary>
    public static TextSymbol? GetSymbol(string text, int index, int textLength)
    {
        if (hasEmojis)
        {
            return emojiProvider?.MatchEmoji(text, index);
        }
        return font?.MatchSymbol(text, index, textLength);
    }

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
        var m = textEngine.Metrics(GlyphCache.SizeBucket(finalSize), font?.dynamicFace);
        return new LineMetrics(MathF.Round(m.Ascent) * fontScale, m.Descent * fontScale, MathF.Round(m.LineHeight) * fontScale);
    }

    /// <summary>Whether the printer can make glyphs at all: a bitmap font with an atlas, or a dynamic font with a text engine.</summary>
    public static bool CanPrint => font is not null && (font.isDynamic ? textEngine is not null : font.atlas?.texture is not null);

    /// <summary>The pen advance of one code point at the final size, character spacing not included.</summary>
    public static float GetGlyphWidth(int codePoint, bool bold)
    {
        var glyph = Glyph(codePoint, bold);
        return glyph.Advance;
    }

    /// <summary>Removes colour and style codes, for measuring and for labels that show their codes off.</summary>
    public static string StripSymbols(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('[') < 0)
        {
            return text ?? "";
        }
        var result = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length;)
        {
            if (text[i] == '[' && CodeLength(text, i) is > 0 and var n)
            {
                i += n;
                continue;
            }
            result.Append(text[i++]);
        }
        return result.ToString();
    }

    /// <summary>
    /// The length of the colour or style code at <paramref name="index"/>, or 0 when there is
    /// none: <c>[RRGGBB]</c>, <c>[RRGGBBAA]</c>, <c>[-]</c>, and <c>[b] [i] [u] [s]</c> with their
    /// closing forms. Anything else in brackets is text.
    /// </summary>
    public static int CodeLength(string text, int index)
    {
        if (index + 2 >= text.Length || text[index] != '[')
        {
            return 0;
        }
        if (text[index + 2] == ']')
        {
            return text[index + 1] is '-' or 'b' or 'i' or 'u' or 's' ? 3 : 0;
        }
        if (index + 3 < text.Length && text[index + 1] == '/' && text[index + 3] == ']')
        {
            return text[index + 2] is 'b' or 'i' or 'u' or 's' ? 4 : 0;
        }
        foreach (var digits in new[] { 6, 8 })
        {
            if (index + digits + 1 < text.Length && text[index + digits + 1] == ']' && AllHex(text, index + 1, digits))
            {
                return digits + 2;
            }
        }
        return 0;
    }

    private static bool AllHex(string text, int start, int count)
    {
        for (var i = start; i < start + count; i++)
        {
            if (!char.IsAsciiHexDigit(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Applies the code at <paramref name="index"/> to the style state and moves past it; false
    /// (nothing changed) when there is no code there. A <c>[-]</c> with nothing to pop is skipped.
    /// </summary>
    public static bool ParseSymbol(string text, ref int index, ref TextStyleState state)
    {
        var length = CodeLength(text, index);
        if (length == 0)
        {
            return false;
        }
        var c1 = text[index + 1];
        switch (length)
        {
            case 3 when c1 == '-':
                if (ColorStack.Count > 1)
                {
                    ColorStack.RemoveAt(ColorStack.Count - 1);
                }
                break;
            case 3:
                state.Set(c1, true);
                break;
            case 4:
                state.Set(text[index + 2], false);
                break;
            default:
                var top = ColorStack[^1];
                var c = ParseHex(text, index + 1, length - 2);
                ColorStack.Add(length == 8 ? c with { A = top.A } : c);
                break;
        }
        index += length;
        return true;
    }

    private static Color ParseHex(string text, int start, int digits)
    {
        float Channel(int at) => Convert.ToInt32(text.Substring(at, 2), 16) / 255f;
        return new Color(Channel(start), Channel(start + 2), Channel(start + 4), digits == 8 ? Channel(start + 6) : 1f);
    }

    /// <summary>Empties the colour stack down to white, as every printing pass starts.</summary>
    private static void ResetColors()
    {
        ColorStack.Clear();
        ColorStack.Add(Color.White);
    }

    internal static Color CurrentColor => ColorStack[^1];

    /// <summary>A glyph of the current font at the final size: where it prints relative to the pen and line top, and its texture part.</summary>
    internal static PrintedGlyph Glyph(int codePoint, bool bold)
    {
        var f = font;
        if (f is null)
        {
            return default;
        }
        if (!f.isDynamic)
        {
            return f.BitmapGlyph(codePoint, fontScale);
        }
        var engine = textEngine;
        if (engine is null)
        {
            return default;
        }
        var bucket = GlyphCache.SizeBucket(finalSize);
        var face = engine.Pick(codePoint, _flavour, f.dynamicFace);
        var advance = engine.Advance(face, bucket, codePoint, bold) * fontScale;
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
        return new PrintedGlyph(page.Texture, uv, g.OffsetX * fontScale, (_ascent + g.OffsetY * fontScale), g.Width * fontScale, g.Height * fontScale, advance, false);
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

    private static FontScript _flavour;
    private static float _ascent;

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
            engine.Prefetch(text, GlyphCache.SizeBucket(finalSize), _flavour, font.dynamicFace, (fontStyle & FontStyle.Bold) != 0);
        }
        _ascent = Metrics().Ascent;
    }
}
