/*
 * Checks how colour and style codes in a label's text change its quads, by filling labels directly
 * with Geometry.Fill and no frame. Each quad has four vertices, in the order bottom left, top
 * left, top right, bottom right, so glyph n starts at index 4n when nothing else adds quads. The
 * assertions on counts, positions and colours rely on that layout.
 */
using Orvanta.Engine.Graphics;

namespace Orvanta.UI.Tests.Text;

/// <summary>Colour and style codes in label texts, on the installed fonts; malformed codes print as text and never throw.</summary>
public sealed class LabelCodeTests
{
    /// <summary>
    /// A code that is obeyed gives no quad, and one that is not gives a quad for each character:
    /// "[ff00]x" is 7. Strike-through and underline add a quad for each character they cover, so
    /// "[u]ab" is 2 + 2. A surplus [-] is swallowed without printing.
    /// </summary>
    public static TheoryData<string, string, bool, int> Quads => new()
    {
        // name, text, codes obeyed, glyph quads expected
        { "colour codes take no room", "[ff0000]Red[-]Go", true, 5 },
        { "eight digits carry alpha", "[00ff0080]ab[-]", true, 2 },
        { "styles open and close", "[b]b[/b][i]i[/i][s]s[/s]", true, 3 + 1 },
        { "codes off print as they are", "[ff0000]R", false, 9 },
        { "a short colour is text", "[ff00]x", true, 7 },
        { "no hex digits is text", "[zzzzzz]x", true, 9 },
        { "an unclosed bracket is text", "[ff0000x", true, 8 },
        { "more pops than pushes", "[-]x[-][-]", true, 1 },
        { "a style never closed", "[u]ab", true, 2 + 2 },
        { "an emoji code without emojis is text", "[#smile]", true, 8 },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void PrintsTheGlyphsTheCodesLeave(string name, string text, bool encoding, int expectedQuads)
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), text);
        label.supportEncoding = encoding;

        var verts = Geometry.Fill(label).Verts;
        Assert.True(expectedQuads * 4 == verts.Count, $"{name}: {verts.Count / 4} quads for '{text}'");
    }

    [Fact]
    public void ColourCodesColourTheirGlyphsTimesTheLabelColour()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "[ff0000]R[-]W[00ff0080]G");
        label.color = new Color(1f, 1f, 1f, 0.5f);

        // Indices 0, 4 and 8 are the first vertices of R, W and G. The [-] brings back the label's
        // white for W, and G's alpha is the label's 0.5 times 0x80 / 255, about 0.251.
        var cols = Geometry.Fill(label).Cols;
        Assert.Equal(new Color(1, 0, 0, 0.5f), cols[0]);
        Assert.Equal(new Color(1, 1, 1, 0.5f), cols[4]);
        Assert.Equal(0, cols[8].R);
        Assert.Equal(0.5f * 128 / 255f, cols[8].A, 0.001f);
    }

    [Fact]
    public void BoldIsWiderAndItalicLeans()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var plain = Geometry.Fill(TextFixtures.Label(scene, UIFont.Dynamic("test"), "l")).Verts;
        var bold = Geometry.Fill(TextFixtures.Label(scene, UIFont.Dynamic("test"), "[b]l")).Verts;
        var italic = Geometry.Fill(TextFixtures.Label(scene, UIFont.Dynamic("test"), "[i]l")).Verts;

        // Vertices 1 and 2 are the top corners, so their distance is the glyph's width.
        Assert.True(bold[2].X - bold[1].X > plain[2].X - plain[1].X);
        // Top corners move right, the bottom ones (below the baseline: none for "l") stay near.
        Assert.True(italic[1].X > plain[1].X + 2);
        Assert.InRange(italic[0].X - plain[0].X, -0.5f, 0.5f);
    }

    /// <summary>
    /// With one glyph, a shadow gives vertices 0 to 3 to the copy and 4 to 7 to the text. The copy
    /// takes the plain effect colour and not the gradient. Y grows upwards, so a distance of 3
    /// lowers it by 3.
    /// </summary>
    [Fact]
    public void GradientAndShadowChangeColoursAndAddCopiesUnderTheText()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "H");
        label.applyGradient = true;
        label.gradientTop = new Color(1, 0, 0);
        label.gradientBottom = new Color(0, 0, 1);
        label.effectStyle = LabelEffect.Shadow;
        label.effectDistance = new System.Numerics.Vector2(2, 3);
        label.effectColor = new Color(0, 0, 0, 0.5f);

        var (verts, _, cols) = Geometry.Fill(label);
        Assert.Equal(8, verts.Count);
        // The copy comes first, so the text draws over it, moved right and down.
        Assert.Equal(verts[4].X + 2, verts[0].X, 0.01f);
        Assert.Equal(verts[4].Y - 3, verts[0].Y, 0.01f);
        Assert.Equal(new Color(0, 0, 0, 0.5f), cols[0]);
        Assert.True(cols[5].R > cols[5].B, "top corner leans to the top colour");
        Assert.True(cols[4].B > cols[4].R, "bottom corner leans to the bottom colour");

        // Eight copies and the text make nine quads, 36 vertices.
        label.effectStyle = LabelEffect.Outline8;
        Assert.Equal(36, Geometry.Fill(label).Verts.Count);
    }
}
