/*
 * Measures text and places its glyphs for drawing. Both paths start in Prepare, which gives each
 * code point a face and an advance at a whole-pixel bucket size, then break lines in those bucket
 * units and multiply by the run's scale on the way out. Measuring also fills the glyph cache,
 * since advances come from cached glyphs. Placed glyphs point into atlas pages, so the cache may
 * be trimmed only before a frame's first Arrange. Nothing here locks, so calls must not overlap.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Desktop.Text;

/// <summary>
/// Lays text out and turns it into atlas glyphs: picks a font per code point through the
/// fallback chain, measures with that font, wraps, aligns and centres the block vertically in
/// its box. Window-free; the renderer only uploads pages and draws what this returns.
/// </summary>
internal sealed class TextEngine
{
    /// <summary>
    /// Advance of a missing glyph as a fraction of the bucket size: 12 pixels at size 20.
    /// </summary>
    private const float BoxAdvance = 0.6f;
    private readonly FontSet _fonts;
    private readonly EngineLog _log;
    private readonly HashSet<string> _warnedScripts = new(StringComparer.Ordinal);

    public TextEngine(FontSet fonts, EngineLog log)
    {
        _fonts = fonts;
        _log = log;
    }

    public GlyphCache Cache { get; } = new();

    public FontReport Report => _fonts.Report;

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

    /// <summary>
    /// Appends to the list without clearing it, and does not clip: text taller or wider than the
    /// box can run past its edges.
    /// </summary>
    public void Arrange(string text, RectF box, float fontSize, TextAlignment alignment, bool wrap, List<PlacedGlyph> into)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return;
        }
        var run = Prepare(text, fontSize);
        var scale = run.Scale;
        // The limit is converted to bucket units to match the advances: a 600 pixel box at scale 2
        // breaks at 300.
        var lines = TextLayout.BreakLines(run.CodePoints, run.Advances, wrap ? box.Width / scale : null);
        var lineHeight = run.LineHeight * scale;
        // Goes above the box when the block is taller: two 15 pixel lines in a height of 20 start
        // 5 pixels above it.
        var top = box.Y + (box.Height - lines.Count * lineHeight) / 2f;
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var baseline = MathF.Round(top + n * lineHeight + run.Ascent * scale);
            var pen = MathF.Round(TextLayout.LineX(box.X, box.Width, line.Width * scale, alignment));
            for (var i = line.Start; i < line.End; i++)
            {
                var c = run.CodePoints[i];
                // Must come before the face check, since these code points have no face and would
                // be drawn as boxes.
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
                        // The outline stands on the baseline: at size 20 it is 9 wide, 14 high and
                        // 1 thick.
                        into.Add(new PlacedGlyph(default, new RectF(MathF.Round(pen + size * 0.08f), baseline - MathF.Round(size * 0.7f), MathF.Round(size * 0.44f), MathF.Round(size * 0.7f)), true, Math.Max(1f, MathF.Round(size / 16f))));
                    }
                    pen += run.Advances[i] * scale;
                    continue;
                }
                var glyph = Cache.Get(face, run.Bucket, c);
                if (glyph.HasPixels)
                {
                    // At scale 1 the glyph lands on whole pixels, so its bitmap is not blurred,
                    // while the pen keeps its fraction and rounding errors do not add up.
                    var x = scale == 1f ? MathF.Round(pen) + glyph.OffsetX : pen + glyph.OffsetX * scale;
                    into.Add(new PlacedGlyph(glyph, new RectF(x, baseline + glyph.OffsetY * scale, glyph.Width * scale, glyph.Height * scale), false, 0));
                }
                pen += glyph.Advance * scale;
            }
        }
    }

    private Run Prepare(string text, float fontSize)
    {
        var codePoints = CodePoints.Of(text);
        var bucket = GlyphCache.SizeBucket(fontSize);
        // Only sizes above the cap are stretched: 512 uses bucket 256 at scale 2, while 13.4 uses
        // bucket 13 at scale 1.
        var scale = fontSize > GlyphCache.MaxPixelSize ? fontSize / bucket : 1f;
        // Decided once from the whole string, so every code point is looked up with the same
        // flavour.
        var flavour = FontFallbackChain<FontFace>.CjkFlavourOf(codePoints, _fonts.DefaultCjkFlavour);
        var faces = new FontFace?[codePoints.Length];
        for (var i = 0; i < codePoints.Length; i++)
        {
            var c = codePoints[i];
            if (c == '\n' || TextLayout.IsZeroWidth(c))
            {
                continue;
            }
            var lookup = c == '\t' || c == 0x00A0 ? ' ' : c;
            faces[i] = _fonts.Chain.Pick(lookup, flavour);
            if (faces[i] is null && !CodePoints.IsSpace(c))
            {
                WarnOnce(c);
            }
        }
        var advances = new float[codePoints.Length];
        for (var i = 0; i < codePoints.Length; i++)
        {
            advances[i] = AdvanceOf(faces[i], bucket, codePoints[i]);
        }
        var primary = _fonts.Chain.Primary;
        // Metrics come from the primary face even where fallback faces draw, which keeps line
        // spacing even; without one, fixed fractions of the bucket stand in.
        var ascent = primary?.Ascent(bucket) ?? bucket * 0.8f;
        var lineHeight = primary is null ? bucket * 1.2f : primary.Ascent(bucket) + primary.Descent(bucket) + primary.LineGap(bucket);
        return new Run(codePoints, faces, advances, bucket, scale, ascent, lineHeight);
    }

    private float AdvanceOf(FontFace? face, int bucket, int c)
    {
        if (c == '\n' || TextLayout.IsZeroWidth(c))
        {
            return 0;
        }
        if (face is null)
        {
            return CodePoints.IsSpace(c) ? bucket * 0.25f : bucket * BoxAdvance;
        }
        var advance = Cache.Get(face, bucket, c is '\t' or 0x00A0 ? ' ' : c).Advance;
        return c == '\t' ? advance * 4 : advance;
    }

    private void WarnOnce(int c)
    {
        var script = CodePoints.ScriptName(c);
        if (_warnedScripts.Add(script))
        {
            _log.Warning($"No installed font covers {script} text; it will be drawn as boxes. Install a font for it (on Debian: fonts-noto-core, fonts-noto-cjk).");
        }
    }

    /// <summary>
    /// The three arrays share one index per code point; advances, ascent and line height are in
    /// bucket units until multiplied by Scale.
    /// </summary>
    private sealed record Run(int[] CodePoints, FontFace?[] Faces, float[] Advances, int Bucket, float Scale, float Ascent, float LineHeight);
}
