/*
 * Checks how sprite settings turn into vertex colours, minimum sizes and redraw work. Each test
 * builds its own UIScene, adds a texture widget and sets properties on it. The colour tests read
 * what Geometry.Fill returns without running a frame, while the size and clamp tests read
 * properties back. Only the rebatch test runs frames, since it compares the panel's counter
 * between them.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI.Tests;

/// <summary>Gradient rows, minimum sizes, fill amount clamps and the drawing colour.</summary>
public class SpritePropertyTests
{

    /// <summary>
    /// Greys are listed per vertex as bottom, top, top, bottom, with a bar between quads. The
    /// bordered case has nine quads, column by column and upwards within a column. Its line at 20
    /// of 100 pixels gives 0.7 + 0.3 × 0.2 = 0.76, and the one 40 below the top gives 1 − 0.3 × 0.4
    /// = 0.88.
    /// </summary>
    public static TheoryData<string, UIBasicSprite.Type, float, float, string> GradientCases => new()
    {
        // Rows: 0.7 at the bottom edge, white at the top; a sliced sprite's inner lines blend by border ÷ height.
        { "simple: bottom, top, top, bottom", UIBasicSprite.Type.Simple, 20, 40, "0.7 1 1 0.7" },
        { "sliced without border uses the simple rule", UIBasicSprite.Type.Sliced, 0, 0, "0.7 1 1 0.7" },
        {
            "sliced: 20 of 100 pixels at the bottom is 20 % of the way up, 40 at the top 40 % down",
            UIBasicSprite.Type.Sliced, 20, 40,
            "0.7 0.76 0.76 0.7 | 0.76 0.88 0.88 0.76 | 0.88 1 1 0.88 | " +
            "0.7 0.76 0.76 0.7 | 0.76 0.88 0.88 0.76 | 0.88 1 1 0.88 | " +
            "0.7 0.76 0.76 0.7 | 0.76 0.88 0.88 0.76 | 0.88 1 1 0.88"
        },
    };

    [Theory]
    [MemberData(nameof(GradientCases))]
    public void GradientColoursFollowTheRows(string name, UIBasicSprite.Type type, float bottom, float top, string greys)
    {
        var sprite = new UIScene().AddTexture(200, 100);
        sprite.SetBorder(bottom == 0 && top == 0 ? Vector4.Zero : new Vector4(10, bottom, 10, top));
        sprite.type = type;
        sprite.applyGradient = true;
        // Half alpha shows that the gradient scales the colour channels but leaves alpha alone.
        sprite.color = new Color(1f, 1f, 1f, 0.5f);

        var (_, _, cols) = Geometry.Fill(sprite);

        var expected = greys.Split('|').SelectMany(q => q.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Select(float.Parse).ToArray();
        // The count is checked first, so a missing or extra quad fails under the case's name and
        // not as an index error in the loop.
        Assert.True(expected.Length == cols.Count, name);
        for (var i = 0; i < cols.Count; i++)
        {
            Assert.Equal(expected[i], cols[i].R, 1e-5f);
            Assert.Equal(expected[i], cols[i].B, 1e-5f);
            Assert.Equal(0.5f, cols[i].A, 1e-5f);
        }
    }

    [Fact]
    public void FilledAndTiledDrawingIgnoresTheGradient()
    {
        var sprite = new UIScene().AddTexture(100, 100);
        sprite.applyGradient = true;
        sprite.type = UIBasicSprite.Type.Filled;
        sprite.fillAmount = 0.5f;

        var (_, _, cols) = Geometry.Fill(sprite);

        Assert.All(cols, c => Assert.Equal(Color.White, c));
    }

    /// <summary>
    /// 5 + 4 = 9 goes up to the even 10, 2.5 gives 2 and 3.5 gives 4; a sum of 0.5 still gives 2.
    /// Simple and Tiled ignore their borders of 50 + 50.
    /// </summary>
    public static TheoryData<UIBasicSprite.Type, float, float, int> MinimumCases => new()
    {
        { UIBasicSprite.Type.Sliced, 5, 4, 10 },
        { UIBasicSprite.Type.Sliced, 1.5f, 1, 2 },
        { UIBasicSprite.Type.Sliced, 0.5f, 0, 2 },
        { UIBasicSprite.Type.Advanced, 7, 7, 14 },
        { UIBasicSprite.Type.Advanced, 3.5f, 0, 4 },
        { UIBasicSprite.Type.Simple, 50, 50, 2 },
        { UIBasicSprite.Type.Tiled, 50, 50, 2 },
    };

    [Theory]
    [MemberData(nameof(MinimumCases))]
    public void MinimumSizeIsTheEvenRoundedBorderSum(UIBasicSprite.Type type, float first, float second, int expected)
    {
        var sprite = new UIScene().AddTexture(200, 200);
        sprite.type = type;
        // Width comes from the first and third components, height from the second and fourth;
        // zeros in the other pair keep the axes apart.
        sprite.SetBorder(new Vector4(first, 0, second, 0));
        Assert.Equal(expected, sprite.minWidth);
        sprite.SetBorder(new Vector4(0, first, 0, second));
        Assert.Equal(expected, sprite.minHeight);
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void FillAmountIsClampedAndSetsTheChangedFlagOnlyWhenItChanges(float value, float stored)
    {
        var sprite = new UIScene().AddTexture(100, 100);
        sprite.fillAmount = value;
        Assert.Equal(stored, sprite.fillAmount);

        // The second write passes the raw value again: −3 must be clamped to 0 before it is
        // compared with the stored 0, or the flag would be set.
        sprite.mChanged = false;
        sprite.fillAmount = value;
        Assert.False(sprite.mChanged);
    }

    [Fact]
    public void FillSettersOnlySetTheChangedFlagWhileTypeAndFlipAlsoRebatch()
    {
        var scene = new UIScene();
        var sprite = scene.AddTexture(100, 100);
        scene.Frame();
        // The first frame batches the new sprite itself, so the baseline is taken after it.
        var rebatches = scene.Panel.rebatchCount;

        sprite.fillDirection = UIBasicSprite.FillDirection.Horizontal;
        sprite.invert = true;
        Assert.True(sprite.mChanged);
        scene.Frame();
        Assert.Equal(rebatches, scene.Panel.rebatchCount);

        sprite.flip = UIBasicSprite.Flip.Both;
        scene.Frame();
        Assert.Equal(rebatches + 1, scene.Panel.rebatchCount);
    }

    /// <summary>
    /// Own alpha 0.8 times panel alpha 0.5 gives 0.4; without the panel it stays 0.8.
    /// Premultiplying scales red 1 by that final alpha, otherwise red stays 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.4f, 1f)]
    [InlineData(false, false, 0.8f, 1f)]
    [InlineData(true, true, 0.4f, 0.4f)]
    [InlineData(false, true, 0.8f, 0.8f)]
    public void DrawingColourTakesPanelOrOwnAlphaAndPremultiplies(bool needPanelAlpha, bool premultiplied, float alpha, float red)
    {
        var scene = new UIScene();
        scene.Panel.alpha = 0.5f;
        var sprite = scene.AddTexture(100, 100);
        sprite.color = new Color(1f, 0.5f, 0f, 0.8f);
        sprite.isNeedPanelAlpha = needPanelAlpha;
        sprite.SetPremultipliedAlpha(premultiplied);

        var (_, _, cols) = Geometry.Fill(sprite);

        Assert.All(cols, c =>
        {
            Assert.Equal(alpha, c.A, 1e-6f);
            Assert.Equal(red, c.R, 1e-6f);
        });
    }
}
