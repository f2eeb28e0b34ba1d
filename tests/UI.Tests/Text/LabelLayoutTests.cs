/*
 * Checks how a label lays out its text, without opening a window. The tests build a UIScene, give
 * its runtime a text engine over the installed fonts, and make a label of size 24 through
 * TextFixtures. Some then read processedText, where wrapped lines are parted by
 * TextPrinter.SoftBreak, or the sizes the label reports; others take the quads from Geometry.Fill,
 * four corners to a glyph. Width measures through the static TextPrinter, so it is only meaningful
 * once the label has loaded its settings there.
 */
using System.Text;
using Orvanta.Engine.Text;

namespace Orvanta.UI.Tests.Text;

/// <summary>Wrapping, alignment and overflow of labels on the installed fonts, headless.</summary>
public sealed class LabelLayoutTests
{
    /// <summary>
    /// Picks the extra checks a wrapping case gets; Words has none beyond those shared by the
    /// cases.
    /// </summary>
    public enum Breaks
    {
        /// <summary>Lines end between words.</summary>
        Words,
        /// <summary>Lines may end between any two characters, but never before closing punctuation.</summary>
        Characters,
        /// <summary>Shaped right-to-left text: every line holds whole words.</summary>
        ArabicWords,
    }

    public static TheoryData<string, string, int, Breaks> Wrapping => new()
    {
        { "English", "The quick brown fox jumps over the lazy dog and keeps on running", 220, Breaks.Words },
        { "German", "Spielressourcen werden aktualisiert, bitte warten Sie einen Moment", 220, Breaks.Words },
        { "Russian", "Обновление ресурсов игры займёт несколько минут", 200, Breaks.Words },
        { "Vietnamese typed with combining marks", "Đang cập nhật tài nguyên trò chơi".Normalize(NormalizationForm.FormD), 180, Breaks.Words },
        { "Korean", "게임 데이터를 불러오는 중입니다 잠시만 기다려 주세요", 200, Breaks.Words },
        { "Chinese", "正在更新游戏资源，请稍候。更新完成后游戏将自动开始。", 200, Breaks.Characters },
        { "Japanese", "ゲームデータを読み込んでいます。しばらくお待ちください。", 200, Breaks.Characters },
        { "Arabic", "جارٍ تحديث موارد اللعبة يرجى الانتظار قليلا", 160, Breaks.ArabicWords },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void WrapsToTheWidthTheWayTheScriptBreaks(string script, string text, int width, Breaks breaks)
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        // The fixture's labels clamp their content, so the height of 1000 leaves room for the
        // whole text; a cut line would fail the comparison at the end.
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), text, width, height: 1000);
        var lines = label.processedText.Split('\n', TextPrinter.SoftBreak);

        Assert.True(lines.Length > 1, $"{script}: expected wrapping, got one line");
        // The expected text is composed and shaped first, because the label's lines are compared
        // in that form: the Vietnamese case goes in decomposed, and Arabic letters change form
        // when shaped.
        var source = TextEngine.ShapeForDisplay(text.Normalize(NormalizationForm.FormC));
        // TextPrinter keeps its settings in static state, so this label's must be loaded before
        // Width measures with them.
        label.UpdatePrinterSettings();
        foreach (var line in lines)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A word alone on its line may be wider than the label, since it has no space to break
            // at. The half unit absorbs rounding in the summed widths.
            Assert.True(words.Length == 1 || Width(line) <= width + 0.5f, $"{script}: '{line}' is {Width(line)} wide in {width}");
            // A line starting with the combining acute accent would mean the break had split a
            // letter from its mark. Math.Min keeps the slice valid for an empty line.
            Assert.DoesNotContain("\u0301", line[..Math.Min(1, line.Length)]);
            switch (breaks)
            {
                case Breaks.Characters:
                    Assert.False(line.Length > 0 && "。，、）」".Contains(line[0]), $"{script}: '{line}' starts with closing punctuation");
                    break;
                case Breaks.ArabicWords:
                    var sourceWords = source.Split(' ', '\n');
                    // A word broken across two lines would leave pieces that are not among the
                    // source's words.
                    Assert.All(words, w => Assert.Contains(w, sourceWords));
                    break;
            }
        }
        // Nothing is lost or added: the characters in order, or for spaced scripts the same words (right-to-left lines come in reading order).
        if (breaks == Breaks.Characters)
        {
            Assert.Equal(source, string.Concat(lines));
        }
        else
        {
            // Sorting makes the comparison blind to word order but not to count: a repeated word
            // stays repeated, so a dropped or doubled one still shows.
            static string Words(IEnumerable<string> parts) => string.Join(' ', parts.SelectMany(p => p.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Order(StringComparer.Ordinal));
            Assert.Equal(Words([source]), Words(lines));
        }
    }

    [Theory]
    [InlineData(LabelAlignment.Left, 0f)]
    [InlineData(LabelAlignment.Center, 0.5f)]
    [InlineData(LabelAlignment.Right, 1f)]
    public void AlignsEachLineInTheWidth(LabelAlignment alignment, float where)
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "Hello there", 300);
        label.alignment = alignment;
        var quads = Geometry.Fill(label).Verts.Chunk(4).ToList();

        // Corner 0 is on a glyph's left side and corner 2 on its right, so these are the outer
        // edges of the printed line.
        var left = quads.Min(q => q[0].X);
        var right = quads.Max(q => q[2].X);
        // The room left over goes before the text in the share given by where: a text 120 wide
        // leaves 180, so it starts near 0, 90 or 180. The 3 units either way allow for the blank
        // margins inside glyphs.
        var spare = 300 - (right - left);
        Assert.InRange(left, spare * where - 3f, spare * where + 3f);
    }

    [Fact]
    public void JustifiedLinesThatWrappedReachTheRightEdgeAndTheLastStaysLeft()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "Justified text stretches every line that wrapped to the width.", 260);
        label.alignment = LabelAlignment.Justified;
        var quads = Geometry.Fill(label).Verts.Chunk(4).ToList();
        // Glyphs are sorted into lines by the height of their top edge in steps of 30: tops at -4
        // and -10 both round to 0, one at -34 to -1. Y grows upwards, so descending order puts the
        // first line first.
        var lines = quads.GroupBy(q => MathF.Round(q[1].Y / 30f)).OrderByDescending(g => g.Key).ToList();

        Assert.True(lines.Count >= 2);
        // The range lies around the width of 260, as the last glyph's ink need not end exactly at
        // its advance.
        Assert.InRange(lines[0].Max(q => q[2].X), 254f, 262f);
        Assert.True(lines[^1].Max(q => q[2].X) < 250f);
    }

    [Fact]
    public void ShrinkingLowersTheSizeUntilTheTextFits()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "A long sentence that cannot fit in two lines of this narrow label at its size", 200, 60);
        label.overflowMethod = LabelOverflow.ShrinkContent;

        // 24 is the size the fixture asked for, so anything below it shows that shrinking took
        // place.
        Assert.True(label.finalFontSize < 24, $"final size {label.finalFontSize}");
        Assert.True(label.printedSize.Y <= 60, $"printed height {label.printedSize.Y}");
        Assert.True(label.printedSize.X <= 200.5f);
    }

    [Fact]
    public void ClampingKeepsTheLinesThatFitAndEndsWithAnEllipsis()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "A long sentence that cannot fit in two lines of this narrow label at its size", 200, 70);
        label.overflowEllipsis = true;

        var lines = label.processedText.Split('\n', TextPrinter.SoftBreak);
        // Clamping drops text and leaves the size alone, unlike shrinking.
        Assert.Equal(24, label.finalFontSize);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("…", lines[1]);
        // The limit is set after the text was laid out once, so the next read must lay it out
        // again instead of returning the two lines from before.
        label.maxLineCount = 1;
        Assert.Single(label.processedText.Split('\n', TextPrinter.SoftBreak));
    }

    [Fact]
    public void ResizingFreelyTakesTheTextsSizeOnOneLine()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "Sized to its text", 50, 20);
        label.overflowMethod = LabelOverflow.ResizeFreely;
        // Read for its effect: the text has to be laid out before the label's new size can be
        // checked.
        _ = label.processedText;

        Assert.DoesNotContain(TextPrinter.SoftBreak, label.processedText);
        // The label's size is in whole units and is rounded up so that the text still fits: a
        // printed width of 170.2 gives 171.
        Assert.Equal((int)MathF.Ceiling(label.printedSize.X), label.width);
        Assert.True(label.width > 150);
        Assert.Equal((int)MathF.Ceiling(label.printedSize.Y), label.height);
    }

    [Fact]
    public void ResizingTheHeightWrapsAtTheWidthAndGrows()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "A long sentence that needs several lines in this label", 150, 20);
        label.overflowMethod = LabelOverflow.ResizeHeight;
        _ = label.processedText;

        // Only the height may follow the text; the width stays the limit for wrapping.
        Assert.Equal(150, label.width);
        Assert.True(label.height > 60, $"height {label.height}");
    }

    [Fact]
    public void TextTheRootScalesUpIsRasterisedAtWindowPixels()
    {
        var small = new UIScene(1280, 720);
        var large = new UIScene(2560, 1440);
        var smallEngine = TextFixtures.UseInstalledFonts(small);
        var largeEngine = TextFixtures.UseInstalledFonts(large);
        var a = TextFixtures.Label(small, UIFont.Dynamic("test"), "H");
        var b = TextFixtures.Label(large, UIFont.Dynamic("test"), "H");
        small.Frame();
        large.Frame();

        // A face picked from one engine also serves as a key in the other's cache, because both
        // engines are built on the same shared FontSet.
        var face = smallEngine.Pick('H', smallEngine.DefaultCjkFlavour)!;
        Assert.True(smallEngine.Cache.Has(face, 24, 'H', false), "the 1:1 window rasterises at the label's 24 px");
        Assert.True(largeEngine.Cache.Has(face, 48, 'H', false), "the 2:1 window rasterises at 48 px");
        // Without this check, a glyph rasterised at both sizes would pass.
        Assert.False(largeEngine.Cache.Has(face, 24, 'H', false));
        // About the same size in the label's own pixels either way.
        var printedSmall = Geometry.Fill(a).Verts;
        var printedLarge = Geometry.Fill(b).Verts;
        // Corner 0 to 1 is the glyph's height and 1 to 2 its width. Quads follow whole raster
        // pixels, which are one unit at 1:1 and half a unit at 2:1, so the two may differ by about
        // a unit.
        Assert.Equal(printedSmall[1].Y - printedSmall[0].Y, printedLarge[1].Y - printedLarge[0].Y, 1.01f);
        Assert.Equal(printedSmall[2].X - printedSmall[1].X, printedLarge[2].X - printedLarge[1].X, 1.01f);
    }

    /// <summary>
    /// Adds up the glyph widths under the settings TextPrinter holds at the moment. Going by runes
    /// counts a surrogate pair as one character.
    /// </summary>
    private static float Width(string line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            width += TextPrinter.GetGlyphWidth(rune.Value, false);
        }
        return width;
    }
}
