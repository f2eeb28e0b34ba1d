using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Text;

/// <summary>
/// The one text engine, window-free: picks a font per code point through the fallback chain,
/// hands Arabic to the shaper, measures, breaks lines (<see cref="TextLayout"/>), aligns, and
/// turns code points into glyphs of the CPU-rasterised atlas. The loading windows' labels are
/// arranged by <see cref="Arrange"/>; the UI toolkit's printer builds its quads from the same
/// glyph, metric and line-breaking calls. A window backend only uploads pages and draws.
/// </summary>
public sealed class TextEngine
{
    private const float BoxAdvance = 0.6f;
    private readonly FontSet _fonts;
    private readonly EngineLog _log;
    private readonly HashSet<string> _warnedScripts = new(StringComparer.Ordinal);

    public TextEngine(FontSet fonts, EngineLog log)
    {
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public GlyphCache Cache { get; } = new();

    public FontReport Report => _fonts.Report;

    /// <summary>The fonts found on this system, for making another engine on them (a cold glyph cache).</summary>
    public FontSet Fonts => _fonts;

    public FontScript DefaultCjkFlavour => _fonts.DefaultCjkFlavour;

    public EngineLog Log => _log;

    /// <summary>Runs before anything of a frame is laid out: drops the atlas when it outgrew its budget.</summary>
    public void BeginFrame() => Cache.TrimToBudget();

    /// <summary>
    /// Text as the renderer draws it: Arabic typed in logical order is shaped and put into
    /// display order; text that is already shaped (presentation forms) is returned as it is.
    /// </summary>
    public static string ShapeForDisplay(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0621' and <= '\u064A')
            {
                return ArabicShaper.Shape(text);
            }
        }
        return text;
    }

    /// <summary>Which CJK face suits a text (kana: Japanese, Hangul: Korean, else the player's language).</summary>
    public FontScript FlavourOf(ReadOnlySpan<int> codePoints) => CodePoints.CjkFlavourOf(codePoints, _fonts.DefaultCjkFlavour);

    /// <summary>
    /// The face to draw a code point with: <paramref name="preferred"/> when it has it, else the
    /// first of the chain that has it; null (drawn as a box) when none has it, which is logged once per script.
    /// </summary>
    public FontFace? Pick(int codePoint, FontScript flavour, FontFace? preferred = null)
    {
        if (codePoint == '\n' || TextLayout.IsZeroWidth(codePoint))
        {
            return null;
        }
        var lookup = codePoint is '\t' or 0x00A0 ? ' ' : codePoint;
        if (preferred is not null && preferred.HasGlyph(lookup))
        {
            return preferred;
        }
        var face = _fonts.Chain.Pick(lookup, flavour);
        if (face is null && !CodePoints.IsSpace(codePoint))
        {
            WarnOnce(codePoint);
        }
        return face;
    }

    /// <summary>Line measures of the font text starts with: the preferred face, else the first of the chain.</summary>
    public LineMetrics Metrics(int sizeBucket, FontFace? preferred = null)
    {
        var primary = preferred ?? _fonts.Chain.Primary;
        if (primary is null)
        {
            return new LineMetrics(sizeBucket * 0.8f, sizeBucket * 0.2f, sizeBucket * 1.2f);
        }
        var ascent = primary.Ascent(sizeBucket);
        var descent = primary.Descent(sizeBucket);
        return new LineMetrics(ascent, descent, ascent + descent + primary.LineGap(sizeBucket));
    }

    /// <summary>How far a code point moves the pen at a size, boxes and tabs included.</summary>
    public float Advance(FontFace? face, int sizeBucket, int codePoint, bool bold = false)
    {
        if (codePoint == '\n' || TextLayout.IsZeroWidth(codePoint))
        {
            return 0;
        }
        if (face is null)
        {
            return CodePoints.IsSpace(codePoint) ? sizeBucket * 0.25f : sizeBucket * BoxAdvance;
        }
        var advance = Cache.Get(face, sizeBucket, codePoint is '\t' or 0x00A0 ? ' ' : codePoint, bold).Advance;
        return codePoint == '\t' ? advance * 4 : advance;
    }

    /// <summary>Makes the glyphs of a text ready in one go (in parallel when many are new), before it is laid out glyph by glyph.</summary>
    public void Prefetch(string text, int sizeBucket, FontScript flavour, FontFace? preferred = null, bool bold = false)
    {
        // Counted first without allocating: a warm cache, the usual case, costs one lookup a character.
        var missing = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c >= ' ' && !CodePoints.IsSpace(c) && Pick(c, flavour, preferred) is { } face && !Cache.Has(face, sizeBucket, c, bold))
            {
                missing++;
            }
        }
        if (missing < GlyphCache.ParallelFrom)
        {
            return;
        }
        var wanted = new List<(FontFace, int)>(missing);
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c < ' ' || CodePoints.IsSpace(c))
            {
                continue;
            }
            if (Pick(c, flavour, preferred) is { } face)
            {
                wanted.Add((face, c));
            }
        }
        Cache.Prefetch(wanted, sizeBucket, bold);
    }

    public CachedGlyph Glyph(FontFace face, int sizeBucket, int codePoint, bool bold = false) =>
        Cache.Get(face, sizeBucket, codePoint is '\t' or 0x00A0 ? ' ' : codePoint, bold);

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return Vector2.Zero;
        }
        var run = Prepare(text, fontSize);
        var lines = TextLayout.BreakLines(run.CodePoints, run.Advances, null);
        return new Vector2(lines.Max(l => l.Width) * run.Scale, lines.Count * run.LineHeight * run.Scale);
    }

    /// <summary>Lays a block of text out in a box (centred vertically) and appends what to draw, in window pixels, y down.</summary>
    public void Arrange(string text, RectF box, float fontSize, TextAlignment alignment, bool wrap, List<PlacedGlyph> into)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return;
        }
        var run = Prepare(text, fontSize);
        var scale = run.Scale;
        var lines = TextLayout.BreakLines(run.CodePoints, run.Advances, wrap ? box.Width / scale : null);
        var lineHeight = run.LineHeight * scale;
        var top = box.Y + (box.Height - lines.Count * lineHeight) / 2f;
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var baseline = MathF.Round(top + n * lineHeight + run.Ascent * scale);
            var pen = MathF.Round(TextLayout.LineX(box.X, box.Width, line.Width * scale, alignment));
            for (var i = line.Start; i < line.End; i++)
            {
                var c = run.CodePoints[i];
                if (TextLayout.IsZeroWidth(c))
                {
                    continue;
                }
                var face = run.Faces[i];
                if (face is null)
                {
                    if (!CodePoints.IsSpace(c))
                    {
                        var size = run.Bucket * scale;
                        into.Add(new PlacedGlyph(default, new RectF(MathF.Round(pen + size * 0.08f), baseline - MathF.Round(size * 0.7f), MathF.Round(size * 0.44f), MathF.Round(size * 0.7f)), true, Math.Max(1f, MathF.Round(size / 16f))));
                    }
                    pen += run.Advances[i] * scale;
                    continue;
                }
                var glyph = Glyph(face, run.Bucket, c);
                if (glyph.HasPixels)
                {
                    var x = scale == 1f ? MathF.Round(pen) + glyph.OffsetX : pen + glyph.OffsetX * scale;
                    into.Add(new PlacedGlyph(glyph, new RectF(x, baseline + glyph.OffsetY * scale, glyph.Width * scale, glyph.Height * scale), false, 0));
                }
                pen += glyph.Advance * scale;
            }
        }
    }

    private Run Prepare(string text, float fontSize)
    {
        var shaped = ShapeForDisplay(text);
        var codePoints = CodePoints.Of(shaped);
        var bucket = GlyphCache.SizeBucket(fontSize);
        var scale = fontSize > GlyphCache.MaxPixelSize ? fontSize / bucket : 1f;
        var flavour = FlavourOf(codePoints);
        Prefetch(shaped, bucket, flavour);
        var faces = new FontFace?[codePoints.Length];
        var advances = new float[codePoints.Length];
        for (var i = 0; i < codePoints.Length; i++)
        {
            faces[i] = Pick(codePoints[i], flavour);
            advances[i] = Advance(faces[i], bucket, codePoints[i]);
        }
        var metrics = Metrics(bucket);
        return new Run(codePoints, faces, advances, bucket, scale, metrics.Ascent, metrics.LineHeight);
    }

    private void WarnOnce(int c)
    {
        var script = CodePoints.ScriptName(c);
        if (_warnedScripts.Add(script))
        {
            _log.Warning($"No installed font covers {script} text; it will be drawn as boxes. Install a font for it (on Debian: fonts-noto-core, fonts-noto-cjk).");
        }
    }

    private sealed record Run(int[] CodePoints, FontFace?[] Faces, float[] Advances, int Bucket, float Scale, float Ascent, float LineHeight);
}
