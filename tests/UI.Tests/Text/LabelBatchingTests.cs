/*
 * Checks when labels share draw calls and when their geometry is built again, using UIScene frames
 * and the panel's draw calls, versions and rebatch count. Fonts must be installed on the scene
 * before a frame can print its dynamic-font labels. The last two tests also look into the engine's
 * glyph cache, whose pages supply the draw calls' textures.
 */
using Orvanta.Engine.Graphics;

namespace Orvanta.UI.Tests.Text;

/// <summary>Labels batch like every widget: by glyph page and material, and they are rebuilt only when something of theirs changed.</summary>
public sealed class LabelBatchingTests
{
    /// <summary>
    /// Two textures are expected, the glyph page and the emoji atlas. Equal counts of textures and
    /// calls show that 200 different depths do not make text and emojis alternate and split the
    /// batches.
    /// </summary>
    [Fact]
    public void ManyLabelsOfOneFontWithEmojisDrawInOneCallPerTexture()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var font = UIFont.Dynamic("test");
        var emojis = TextFixtures.Provider(scene, TextFixtures.EmojiAtlas());
        for (var i = 0; i < 200; i++)
        {
            var label = TextFixtures.Label(scene, font, $"Label {i} [#smile] 漢字 Đ", 300, 40, emojis);
            label.depth = i;
        }
        scene.Frame();

        var textures = scene.Panel.drawCalls.Select(d => d.texture).Distinct().Count();
        Assert.Equal(2, textures);
        Assert.Equal(textures, scene.Panel.drawCalls.Count);
    }

    [Fact]
    public void UnchangedLabelsAreNotRefilledAndAColourChangeDoesNotReprocess()
    {
        var scene = new UIScene();
        TextFixtures.UseInstalledFonts(scene);
        var labels = Enumerable.Range(0, 20).Select(i => TextFixtures.Label(scene, UIFont.Dynamic("test"), "Unchanged " + i)).ToList();
        scene.Frame();
        // The list must be made now: a lazy query would read the later versions and compare them
        // with themselves.
        var versions = scene.Panel.drawCalls.Select(d => d.version).ToList();
        var batches = scene.Panel.rebatchCount;

        scene.Frame();
        Assert.Equal(versions, scene.Panel.drawCalls.Select(d => d.version));
        Assert.Equal(batches, scene.Panel.rebatchCount);

        var processed = labels[3].processedText;
        labels[3].color = new Color(1, 0, 0);
        scene.Frame();
        // Compares the reference, since a string processed again could have equal text.
        Assert.Same(processed, labels[3].processedText);
        Assert.Equal(batches, scene.Panel.rebatchCount);
        Assert.Contains(new Color(1, 0, 0), scene.Panel.drawCalls[0].colors.ToArray());
    }

    /// <summary>
    /// Sixty characters at size 200 overflow one page, while the 4000 × 4000 label has room for
    /// them. Each page gives one draw call, and the vertex total shows that no quad is lost or
    /// doubled in the split.
    /// </summary>
    [Fact]
    public void GlyphsOnTwoAtlasPagesMakeTwoTextureRunsOfOneLabel()
    {
        var scene = new UIScene();
        var engine = TextFixtures.UseInstalledFonts(scene);
        var han = string.Concat(Enumerable.Range(0x4E00, 60).Select(c => (char)c));
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), han, 4000, 4000);
        label.fontSize = 200;
        scene.Frame();

        Assert.True(engine.Cache.Pages.Count >= 2, $"{engine.Cache.Pages.Count} pages");
        Assert.Equal(engine.Cache.Pages.Count, scene.Panel.drawCalls.Count);
        Assert.Equal(60 * 4, scene.Panel.drawCalls.Sum(d => d.vertexCount));
    }

    [Fact]
    public void ALabelPrintsAgainWhenTheGlyphAtlasWasDropped()
    {
        var scene = new UIScene();
        var engine = TextFixtures.UseInstalledFonts(scene);
        var label = TextFixtures.Label(scene, UIFont.Dynamic("test"), "Kept");
        scene.Frame();
        // Cleared so that the label has no change of its own pending and must reprint because the
        // atlas was dropped.
        label.mChanged = false;

        // Text at many sizes overfills the budget; the next frame drops the atlas first.
        for (var size = 100; engine.Cache.Pages.Count <= 8; size++)
        {
            foreach (var c in "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz")
            {
                engine.Glyph(engine.Pick(c, engine.DefaultCjkFlavour)!, size, c);
            }
        }
        scene.Frame();

        Assert.Equal(1, engine.Cache.Generation);
        // Only the four glyphs of "Kept" are needed again, so one page is enough, and the draw
        // call must point to that new page's texture.
        Assert.Single(engine.Cache.Pages);
        Assert.Equal(4 * 4, scene.Panel.drawCalls[0].vertexCount);
        Assert.Same(engine.Cache.Pages[0].Texture, scene.Panel.drawCalls[0].texture);
    }
}
