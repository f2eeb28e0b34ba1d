/*
 * Checks when drawn text is moved onto whole window pixels, by running frames of a UIScene and
 * reading the panel's draw calls. The tests compare two things there: the pixelAligned flag and
 * the vertex positions, either mapped to window pixels or set against what TextPrinter gives
 * before any rounding. A label is placed and scaled first and the frame run after, since the draw
 * calls show only what the last frame built.
 */
using System.Numerics;
using Orvanta.Engine.Rendering;

namespace Orvanta.UI.Tests.Text;

/// <summary>
/// Text drawn at the size it was rasterised for lands on whole window pixels (each glyph's pen
/// rounded, one baseline a line) and its draw call says it may be sampled nearest; text drawn
/// scaled keeps its exact positions and bilinear sampling.
/// </summary>
public sealed class LabelPixelAlignmentTests
{
    /// <summary>
    /// Scale and window height together set the raster size for the fixture's 24: 1.5 gives 36 and
    /// a 1440 window 48, both whole, while 0.93 would need 22.32.
    /// </summary>
    public static readonly TheoryData<string, float, float, float, int, bool, bool> Cases = new()
    {
        // case, label scale across, scale down, fractional position, window height (root 720 tall), italic, aligned
        { "at its raster size, off the pixel grid", 1f, 1f, 0.37f, 720, false, true },
        { "scaled up and rasterised again", 1.5f, 1.5f, 0.37f, 720, false, true },
        { "a window twice the root's height", 1f, 1f, 0.25f, 1440, false, true },
        { "mid scale tween, drawn scaled", 0.93f, 0.93f, 0.37f, 720, false, false },
        { "scaled unevenly", 1f, 1.5f, 0.37f, 720, false, false },
        { "italic, which leans its quads", 1f, 1f, 0.37f, 720, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GlyphsLandOnWholePixelsOnlyWhereTheyAreDrawnAtTheirRasterSize(string name, float scaleX, float scaleY, float fraction, int windowHeight, bool italic, bool aligned)
    {
        var scene = new UIScene(1280, windowHeight);
        TextFixtures.UseInstalledFonts(scene);
        var text = "Snapped text, wide and narrow glyphs: illuminating\n正在更新游戏资源 [b]bold[/b]";
        // The odd width of 701 under centre alignment adds half units of its own, so the text does
        // not start on the grid by luck.
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), italic ? "[i]" + text : text, 701, 200);
        label.alignment = LabelAlignment.Center;
        // A fraction of 0.37 puts the label at (-300.13, 99.88). In the doubled window 0.25 gives
        // -300.25, which is still half a pixel off at -600.5.
        label.localPosition = new Vector3(-300.5f + fraction, 100.25f - fraction, 0);
        label.localScale = new Vector3(scaleX, scaleY, 1);
        scene.Frame();
        scene.Frame();

        // One draw call holds both lines and the bold part, so a single flag has to be true of
        // them all.
        var call = Assert.Single(scene.Panel.drawCalls);
        Assert.True(aligned == call.pixelAligned, $"{name}: pixelAligned is {call.pixelAligned}");
        // X and Y of the mapping are the offset, Z and W the scale, from root units to window
        // pixels.
        var toWindow = ((IRenderBatchSource)scene.Root).GetWindowMapping(1280, windowHeight);
        var corners = call.vertices.ToArray().Select(v => new Vector2(toWindow.X + v.X * toWindow.Z, toWindow.Y + v.Y * toWindow.W)).ToList();
        var off = corners.Count(c => MathF.Abs(c.X - MathF.Round(c.X)) > 1e-3f || MathF.Abs(c.Y - MathF.Round(c.Y)) > 1e-3f);
        if (aligned)
        {
            Assert.True(off == 0, $"{name}: {off} of {corners.Count} glyph corners are off the pixel grid");
        }
        else if (!italic)
        {
            Assert.True(off > 0, $"{name}: text drawn scaled was moved onto the pixel grid");
        }
    }

    [Fact]
    public void EachGlyphMovesToItsRoundedPenSoAdvancesDoNotAddUpErrors()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        // Many narrow glyphs make rounding errors pile up: if an advance of 5.4 were rounded to 5
        // each time, 80 glyphs would end 32 pixels short.
        var narrow = new string('i', 80) + " " + new string('l', 40);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), narrow, 1200, 100);
        label.localPosition = new Vector3(-600, 300, 0);
        scene.Frame();

        label.UpdatePrinterSettings();
        var exact = new List<Vector3>();
        // Prints the same text straight from the printer for the exact positions; it needs the
        // settings loaded just above.
        TextPrinter.Print(label.processedText, exact, new List<Vector2>(), new List<Orvanta.Engine.Graphics.Color>(), new List<Orvanta.Engine.Graphics.Texture?>());
        var drawn = scene.Panel.drawCalls[0].vertices.ToArray();
        Assert.Equal(exact.Count, drawn.Length);
        var origin = new Vector3(-600, 300, 0) + new Vector3(label.PivotOffset(), 0);
        var pen = 0f;
        for (var q = 0; q < exact.Count; q += 4)
        {
            var left = origin.X + exact[q].X;
            // Halves go up, so -597.5 becomes -597, where MathF.Round would give the even -598.
            Assert.Equal(MathF.Floor(left + 0.5f), drawn[q].X, 3);
            Assert.Equal(exact[q + 2].X - exact[q].X, drawn[q + 2].X - drawn[q].X, 3);
            // The vertical shift must equal the first glyph's, or letters would leave their common
            // baseline.
            Assert.Equal(drawn[0].Y - exact[0].Y, drawn[q].Y - exact[q].Y, 3);
            pen = Math.Max(pen, exact[q].X);
        }
        Assert.True(pen > 200, "the line was too short to show adding errors");
    }

    [Fact]
    public void ALabelComesBackOntoThePixelGridWhenItsScaleTweenEnds()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "Play", 200, 40);
        label.localPosition = new Vector3(0.4f, 0.3f, 0);
        scene.Frame();
        Assert.True(scene.Panel.drawCalls[0].pixelAligned);

        // A press tween: first far enough to rasterise again, then a drift too small to, then back home.
        foreach (var (scale, aligned) in new[] { (1.1f, false), (1.005f, false), (1f, true) })
        {
            // The scales ask for 26.4, 24.12 and 24 pixels; only the last is a whole size.
            label.localScale = new Vector3(scale, scale, 1);
            scene.Frame();
            scene.Frame();
            Assert.True(aligned == scene.Panel.drawCalls[0].pixelAligned, $"at scale {scale}: pixelAligned is {scene.Panel.drawCalls[0].pixelAligned}");
        }
    }

    [Fact]
    public void ABitmapFontAndSpritesAreNeverSampledNearest()
    {
        var scene = new UIScene();
        TextFixtures.Label(scene, TextFixtures.BitmapFont(scene), "AB12");
        scene.AddTexture(50, 50).depth = 1;
        scene.Frame();

        // The count also keeps the next check from passing on an empty list.
        Assert.Equal(2, scene.Panel.drawCalls.Count);
        Assert.All(scene.Panel.drawCalls, d => Assert.False(d.pixelAligned));
    }
}
