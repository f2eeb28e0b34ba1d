/*
 * Runs font discovery, fallback, measuring and glyph rasterising on real system fonts, so results
 * depend on what is installed. Most tests share one lazily discovered FontSet and create their own
 * TextEngine on top of it, which keeps glyph caches and counts apart. The kept-answers test runs
 * discovery itself, twice with one cache file, and compares the reports with the shared one.
 */
using Orvanta.Engine.Text;
using Orvanta.Engine.Device;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Widgets;

namespace Orvanta.Engine.Tests.Text;

/// <summary>Font discovery and rasterising against the fonts installed on this machine (the CI script installs the Noto and DejaVu packages).</summary>
public sealed class SystemFontTests
{
    /// <summary>
    /// Discovery runs once, when a test first needs it, and the later tests reuse the result.
    /// </summary>
    private static readonly Lazy<FontSet> Fonts = new(() =>
    {
        var log = new EngineLog();
        return FontSet.DiscoverSystem(log, Language.English);
    });

    [Fact]
    public void AStartWithKeptAnswersOpensTheFontsAskingTheSystemChose()
    {
        using var folder = new Orvanta.Tests.Shared.TempFolder();
        var cache = folder.Combine("fonts.cache");
        var log = new EngineLog();

        var asked = FontDiscovery.Start(log, Language.English, cache);
        // Waits for the system's answers before the cache file is read below; otherwise it might
        // not be complete yet.
        asked.WaitForSystemAnswers();
        var first = asked.Result().Report.ToString();
        var kept = File.ReadAllText(cache);
        // The second start finds the file from the first. It must reach the same report and leave
        // the file's text unchanged.
        var again = FontDiscovery.Start(log, Language.English, cache).Result().Report.ToString();

        Assert.Equal(Fonts.Value.Report.ToString(), first);
        Assert.Equal(first, again);
        Assert.Equal(kept, File.ReadAllText(cache));
    }

    [Fact]
    public void FindsAFontForEveryScript()
    {
        var report = Fonts.Value.Report;
        // The full report is the failure message, so the log shows which script lacks a font on
        // this machine.
        Assert.True(!report.Missing.Any(), report.ToString());
    }

    [Theory]
    [InlineData("Latin", "Updating", FontScript.Latin)]
    [InlineData("Vietnamese", "Đang tải tài nguyên", FontScript.Vietnamese)]
    [InlineData("Cyrillic", "Загрузка", FontScript.Cyrillic)]
    [InlineData("Arabic presentation forms", "\uFEDE\uFEF4\uFEE4\uFEA4\uFE97\uFEFB", FontScript.Arabic)]
    [InlineData("Japanese", "読み込み中です", FontScript.Japanese)]
    [InlineData("Korean", "불러오는 중", FontScript.Korean)]
    public void EveryCodePointOfEachScriptHasAFont(string name, string text, FontScript script)
    {
        // Kana or Hangul in the sample sets the flavour; the other samples fall back to
        // ChineseSimplified. Spaces are skipped below because they need no visible glyph.
        var flavour = CodePoints.CjkFlavourOf(CodePoints.Of(text), FontScript.ChineseSimplified);
        foreach (var c in CodePoints.Of(text).Where(c => !CodePoints.IsSpace(c)))
        {
            Assert.True(Fonts.Value.Chain.Pick(c, flavour) is not null, $"{name}: no font for U+{c:X4}; {Fonts.Value.Report.For(script)}");
        }
    }

    [Fact]
    public void JapaneseTextUsesTheJapaneseFaceForKanji()
    {
        var kanji = 0x8AAD;
        var japanese = Fonts.Value.Chain.Pick(kanji, FontScript.Japanese)!;
        var entry = Fonts.Value.Report.For(FontScript.Japanese);
        // Compares the face index as well as the path, since one font collection file can hold
        // several faces.
        Assert.Equal((entry.File, entry.FaceIndex), (japanese.Path, japanese.FaceIndex));
    }

    [Fact]
    public void RasterisesEachGlyphOnceAndKeepsItsCoverage()
    {
        var text = new TextEngine(Fonts.Value, new EngineLog());
        var placed = new List<PlacedGlyph>();
        text.Arrange("日本語 Aa", new RectF(0, 0, 400, 60), 32, TextAlignment.Left, false, placed);
        var first = text.Cache.RasterizedCount;
        // The same text at the same size but lower down: position must not be part of what
        // identifies a cached glyph, so the count stays as it was.
        text.Arrange("日本語 Aa", new RectF(0, 100, 400, 60), 32, TextAlignment.Left, false, placed);
        Assert.Equal(first, text.Cache.RasterizedCount);
        var glyph = placed[0].Glyph;
        var inked = 0;
        // Walks the glyph's rectangle on its cache page and counts pixels with more than half
        // coverage, to show that a shape was really drawn there and not just space reserved.
        for (var y = glyph.Y; y < glyph.Y + glyph.Height; y++)
        {
            for (var x = glyph.X; x < glyph.X + glyph.Width; x++)
            {
                inked += glyph.Page!.CoverageAt(x, y) > 128 ? 1 : 0;
            }
        }
        Assert.True(inked > 20, $"only {inked} inked pixels in the first glyph");
    }

    [Fact]
    public void MeasuresTextWithTheFontsItWillBeDrawnWith()
    {
        var text = new TextEngine(Fonts.Value, new EngineLog());
        var one = text.Measure("漢字", 40);
        var two = text.Measure("漢字\n漢字漢字", 40);
        // Two full-width characters at size 40 should be about 80 wide; the range allows 5 percent
        // either way for differences between fonts.
        Assert.InRange(one.X, 76, 84);
        // Two lines double the height, and the longer line of four characters doubles the width,
        // so width follows the widest line and not the sum.
        Assert.Equal(2 * one.Y, two.Y, 0.01f);
        Assert.Equal(2 * one.X, two.X, 0.01f);
    }

    [Fact]
    public void WarnsOncePerScriptThatNoFontCovers()
    {
        var log = new EngineLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var text = new TextEngine(Fonts.Value, log);
        var placed = new List<PlacedGlyph>();
        // U+10FFFD is a private-use code point expected in no font. Each one takes two UTF-16
        // units but must give a single box, hence two boxes. The Measure call meets the same gap
        // again and must not add a second warning.
        text.Arrange("\U0010FFFD\U0010FFFD", new RectF(0, 0, 200, 40), 20, TextAlignment.Left, false, placed);
        text.Measure("\U0010FFFD", 20);
        Assert.Single(memory.Messages(LogLevel.Warning));
        Assert.Equal(2, placed.Count(p => p.IsBox));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GlyphsRasterisedTogetherOnAllCoresLandWhereOneByOneWouldPutThem(bool bold)
    {
        // Covers U+4E00 to U+4F2B, which all fit in one char, so the cast loses nothing.
        var han = string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c));
        // Separate engines have separate caches, so one can be filled in a batch and the other
        // glyph by glyph for comparison.
        var together = new TextEngine(Fonts.Value, new EngineLog());
        var oneByOne = new TextEngine(Fonts.Value, new EngineLog());
        together.Prefetch(han, 24, FontScript.ChineseSimplified, bold: bold);
        Assert.Equal(300, together.Cache.RasterizedCount);
        // Goes through the text in the order given to Prefetch, since a glyph's place on the page
        // can depend on which glyphs came before it.
        foreach (var c in han)
        {
            var face = oneByOne.Pick(c, FontScript.ChineseSimplified)!;
            var expected = oneByOne.Glyph(face, 24, c, bold);
            var actual = together.Glyph(together.Pick(c, FontScript.ChineseSimplified)!, 24, c, bold);
            Assert.Equal((expected.X, expected.Y, expected.Width, expected.Height, expected.OffsetX, expected.OffsetY, expected.Advance),
                (actual.X, actual.Y, actual.Width, actual.Height, actual.OffsetX, actual.OffsetY, actual.Advance));
        }
        // Still 300, so the lookups in the loop were served from the prefetched glyphs.
        Assert.Equal(300, together.Cache.RasterizedCount);
        // Equal rectangles do not prove equal drawing, so the pixels of the first page are
        // compared too.
        Assert.Equal(oneByOne.Cache.Pages[0].Pixels, together.Cache.Pages[0].Pixels);
    }
}
