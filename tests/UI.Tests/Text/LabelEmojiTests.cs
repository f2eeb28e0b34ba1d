/*
 * Checks that a label's text and its emojis, which are laid out in two separate passes, line up.
 * Geometry.Fill on the label returns the text quads, while the emoji quads go to the
 * externalGeometry of the label's emojiTexture overlay. Most tests therefore run a frame first,
 * which creates the overlay and fills it, and then compare both sets. The fixtures give a bitmap
 * font, an emoji atlas and a provider that joins the atlas to the label.
 */
namespace Orvanta.UI.Tests.Text;

/// <summary>
/// The emoji layer at the vertex level, on a bitmap font with 20 × 30 cells (font scale 1, line
/// height 30) and a 40-pixel emoji, so every corner is worked out by hand. The label's pivot is
/// its top-left corner, so printed positions are its vertices.
/// </summary>
public sealed class LabelEmojiTests
{
    /// <summary>
    /// Corners run bottom left, top left, top right, bottom right, with y falling from 0 at the top
    /// edge. In the bottom case the emoji is placed from −30 to 10, then its line drops by 10,
    /// which gives −40 to 0 and takes A from −30…0 to −40…−10. The text pass still advances 30 per
    /// line, so B stays at −60…−30 in each case, while the emoji pass advances 40 after the tall
    /// line.
    /// </summary>
    public static TheoryData<string, EmojiAlignment, string, string, string> Lines => new()
    {
        {
            "bottom: raised by 10 when placed, the line moved down by 10 at its end", EmojiAlignment.Bottom, "A[#e40]\nB",
            "20,-40 20,0 60,0 60,-40",
            "0,-40 0,-10 20,-10 20,-40 | 0,-60 0,-30 20,-30 20,-60"
        },
        {
            "centre: raised by 5, moved down by 5", EmojiAlignment.Center, "A[#e40]\nB",
            "20,-40 20,0 60,0 60,-40",
            "0,-35 0,-5 20,-5 20,-35 | 0,-60 0,-30 20,-30 20,-60"
        },
        {
            "top: nothing moves, but the emoji pass's next line starts 40 down", EmojiAlignment.Top, "A[#e40]\nB[#smile]",
            "20,-40 20,0 60,0 60,-40 | 20,-70 20,-40 50,-40 50,-70",
            "0,-30 0,0 20,0 20,-30 | 0,-60 0,-30 20,-30 20,-60"
        },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void PlacesEmojisAndMovesTallLines(string name, EmojiAlignment alignment, string text, string emojiQuads, string textQuads)
    {
        var scene = new UIScene();
        var label = TextFixtures.Label(scene, TextFixtures.BitmapFont(scene), text, emojis: TextFixtures.Provider(scene, TextFixtures.EmojiAtlas()));
        label.emojiAlignment = alignment;
        scene.Frame();

        Assert.True(label.hasEmojis, name);
        Geometry.Equal(emojiQuads, Geometry.XY(label.emojiTexture!.externalGeometry.verts), 0.01f, name + " (emoji pass)");
        Geometry.Equal(textQuads, Geometry.XY(Geometry.Fill(label).Verts), 0.01f, name + " (text pass)");
    }

    /// <summary>
    /// The 40-pixel emoji does not fit a width of 30, so the pass stops before placing it. The
    /// label still counts as having emojis, and the overlay exists with no vertices.
    /// </summary>
    [Fact]
    public void AFirstCharacterWiderThanTheWidthEndsTheEmojiPassWithoutQuads()
    {
        var scene = new UIScene();
        var label = TextFixtures.Label(scene, TextFixtures.BitmapFont(scene), "[#e40]A", width: 30, emojis: TextFixtures.Provider(scene, TextFixtures.EmojiAtlas()));
        scene.Frame();

        Assert.True(label.hasEmojis);
        Assert.Empty(label.emojiTexture!.externalGeometry.verts);
    }

    /// <summary>
    /// Each pass must centre the full line of 50, not just what it draws itself: alone, A would
    /// start at 40 and the emoji at 35, and they would overlap.
    /// </summary>
    [Fact]
    public void TheEmojiPassAlignsCentredLinesAsTheTextIs()
    {
        var scene = new UIScene();
        var label = TextFixtures.Label(scene, TextFixtures.BitmapFont(scene), "A[#smile]", width: 100, emojis: TextFixtures.Provider(scene, TextFixtures.EmojiAtlas()));
        label.alignment = LabelAlignment.Center;
        scene.Frame();

        // 20 + 30 wide in 100: both passes start the line at 25.
        Geometry.Equal("25,-30 25,0 45,0 45,-30", Geometry.XY(Geometry.Fill(label).Verts), 0.01f, "text");
        Geometry.Equal("45,-30 45,0 75,0 75,-30", Geometry.XY(label.emojiTexture!.externalGeometry.verts), 0.01f, "emoji");
    }

    [Fact]
    public void TheOverlayIsAChildAboveEverythingThatDrawsTheProvidersTexture()
    {
        var scene = new UIScene();
        var atlas = TextFixtures.EmojiAtlas();
        var label = TextFixtures.Label(scene, TextFixtures.BitmapFont(scene), "no codes here", emojis: TextFixtures.Provider(scene, atlas));
        scene.Frame();

        // The provider does not look at the text: any text of a label with emojis on prints with them.
        Assert.True(label.hasEmojis);
        var overlay = label.emojiTexture!;
        Assert.Equal(UILabel.EmojiTextureName, overlay.SceneObject.Name);
        Assert.Same(label.SceneObject, overlay.SceneObject.Parent);
        Assert.Equal(int.MaxValue, overlay.depth);
        Assert.Same(atlas.Texture, overlay.mainTexture);
        // The overlay does not build its own quads; the label's emoji pass supplies them through
        // externalGeometry, which is empty here because the text has no codes.
        Assert.False(overlay.fillGeometry);
        Assert.Empty(overlay.externalGeometry.verts);
        Assert.True(overlay.Enabled);

        // Turning emojis off disables the overlay at the next frame, and the reference taken
        // earlier can still be read.
        label.useEmojis = false;
        scene.Frame();
        Assert.False(label.hasEmojis);
        Assert.False(overlay.Enabled);
    }

    [Fact]
    public void SettingTheSameAlignmentDoesNothingAndANewOneProcessesAtOnce()
    {
        var scene = new UIScene();
        var label = TextFixtures.Label(scene, TextFixtures.BitmapFont(scene), "A[#e40]", emojis: TextFixtures.Provider(scene, TextFixtures.EmojiAtlas()));
        scene.Frame();
        var overlay = label.emojiTexture!;
        label.mChanged = false;

        // The label is already at Top here, so this write must leave the cleared flag alone.
        label.emojiAlignment = EmojiAlignment.Top;
        Assert.False(label.mChanged);

        label.emojiAlignment = EmojiAlignment.Bottom;
        Assert.True(label.mChanged);
        // Placed 10 higher and the line moved 10 down: the emoji pass ran before any frame.
        Geometry.Equal("20,-40 20,0 60,0 60,-40", Geometry.XY(overlay.externalGeometry.verts), 0.01f, "at once");
    }

    /// <summary>
    /// The first flag puts a line break between characters; the second keeps neighbouring digits on
    /// one line, so "AB12" takes four lines or three. In the second case 2 stands beside 1, from x
    /// = 20 to 40.
    /// </summary>
    [Theory]
    [InlineData(false, "A\nB\n1\n2", "0,-30 0,0 20,0 20,-30 | 0,-60 0,-30 20,-30 20,-60 | 0,-90 0,-60 20,-60 20,-90 | 0,-120 0,-90 20,-90 20,-120")]
    [InlineData(true, "A\nB\n12", "0,-30 0,0 20,0 20,-30 | 0,-60 0,-30 20,-30 20,-60 | 0,-90 0,-60 20,-60 20,-90 | 20,-90 20,-60 40,-60 40,-90")]
    public void VerticalTextPutsOneCharacterOnEachLine(bool digitsTogether, string processed, string quads)
    {
        var scene = new UIScene();
        var label = TextFixtures.Label(scene, TextFixtures.BitmapFont(scene), "AB12");
        label.mUseDanZiHuanHang = true;
        label.mShuZiBuHuanHang = digitsTogether;
        // The flags change after the label got its text, so processing is requested again and the
        // frame carries it out.
        label.ProcessLater();
        scene.Frame();

        Assert.Equal(processed, label.processedText);
        Geometry.Equal(quads, Geometry.XY(Geometry.Fill(label).Verts), 0.01f, "AB12");
        // A bare label with no text or scene must give an empty string, neither null nor an
        // exception.
        Assert.Equal("", new UILabel().ZiDongDanZiHuanHang());
    }

    /// <summary>
    /// The last case is an Arabic-Indic digit, which char.IsDigit accepts, so a check built on that
    /// method would fail here.
    /// </summary>
    [Theory]
    [InlineData("7", true)]
    [InlineData("0", true)]
    [InlineData("x", false)]
    [InlineData("٣", false)]
    public void IsNumberTakesAsciiDigitsOnly(string character, bool expected) => Assert.Equal(expected, new UILabel().isNumber(character));

    [Fact]
    public void ABitmapFontsOwnSymbolsPrintWithTheTextWhileEmojisAreOff()
    {
        var scene = new UIScene();
        var font = TextFixtures.BitmapFont(scene);
        font.AddSymbol(":)", "gx");
        var label = TextFixtures.Label(scene, font, "A:)B");
        label.spacingX = 2;

        // The symbol is the sprite of "x" (20 wide); two pixels between characters.
        Geometry.Equal("0,-30 0,0 20,0 20,-30 | 22,-30 22,0 42,0 42,-30 | 44,-30 44,0 64,0 64,-30", Geometry.XY(Geometry.Fill(label).Verts), 0.01f, "symbols");
        // With symbols off only A and B give quads; the colon and the bracket print nothing in
        // this font.
        label.useSymbols = false;
        Assert.Equal(2 * 4, Geometry.Fill(label).Verts.Count);
    }

    /// <summary>
    /// Font and provider both know the same code, and the sprite name shows which one answered. The
    /// text pass then draws nothing and the overlay holds the single emoji quad.
    /// </summary>
    [Fact]
    public void WithEmojisOnTheProviderAnswersAndTheFontsSymbolsAreNotAsked()
    {
        var scene = new UIScene();
        var font = TextFixtures.BitmapFont(scene);
        font.AddSymbol("[#smile]", "gx");
        var label = TextFixtures.Label(scene, font, "[#smile]", emojis: TextFixtures.Provider(scene, TextFixtures.EmojiAtlas()));
        scene.Frame();

        // GetSymbol is static and works on the printer's current settings, so this label's
        // settings must be loaded first.
        label.UpdatePrinterSettings();
        Assert.Equal("smile", TextPrinter.GetSymbol("[#smile]", 0, 8)!.spriteName);
        Assert.Empty(Geometry.Fill(label).Verts);
        Assert.Equal(4, label.emojiTexture!.externalGeometry.verts.Count);
    }

    /// <summary>
    /// The second line starts at 30 + 5 = 35 below the top, and the first does not move.
    /// </summary>
    [Fact]
    public void LineSpacingMovesTheNextLineDown()
    {
        var scene = new UIScene();
        var label = TextFixtures.Label(scene, TextFixtures.BitmapFont(scene), "A\nB");
        label.spacingY = 5;
        Geometry.Equal("0,-30 0,0 20,0 20,-30 | 0,-65 0,-35 20,-35 20,-65", Geometry.XY(Geometry.Fill(label).Verts), 0.01f, "spacing");
    }
}
