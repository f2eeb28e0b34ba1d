/*
 * Each case builds two differently configured widgets, fills them one after the other for a
 * baseline, then refills both on separate tasks and compares vertices with that baseline. A
 * barrier lines the tasks up, and many repetitions give their fills a chance to overlap. Only
 * vertex positions are compared.
 */
using System.Numerics;
using Orvanta.UI.Tests.Text;

namespace Orvanta.UI.Tests;

/// <summary>
/// The text printer's class-wide settings and the sprite fills' scratch corners belong to the
/// thread that lays out, so widgets of two runtimes filled at the same moment on two threads
/// (tests side by side) come out as they do alone.
/// </summary>
public sealed class ThreadScratchTests
{
    /// <summary>
    /// Only the exact text "two labels" selects the labels; any other string added here runs the
    /// radial pair.
    /// </summary>
    public static TheoryData<string> Pairs => new() { "two labels", "two radial sprites" };

    [Theory]
    [MemberData(nameof(Pairs))]
    public async Task WidgetsFilledOnTwoThreadsAtOnceComeOutAsTheyDoAlone(string pair)
    {
        (UIWidget First, UIWidget Second) widgets = pair == "two labels"
            ? (Label(spacing: 0, width: 90, "AB12 xyz. AB12 xyz."), Label(spacing: 7, width: 400, "xyz. AB12"))
            : (Radial(0.3f, invert: false), Radial(0.8f, invert: true));
        var (first, second) = widgets;
        // Both baselines must be finished before either task starts, or they could themselves be
        // disturbed.
        var alone = new[] { Fill(first), Fill(second) };
        using var start = new Barrier(2);

        var together = await Task.WhenAll(Task.Run(() => Repeat(first, alone[0])), Task.Run(() => Repeat(second, alone[1])));

        Assert.Equal(alone[0], together[0]);
        Assert.Equal(alone[1], together[1]);

        Vector3[] Repeat(UIWidget widget, Vector3[] expected)
        {
            // Blocks until both tasks arrive, so neither runs through its loop before the other
            // begins.
            start.SignalAndWait();
            for (var i = 0; i < 5000; i++)
            {
                var filled = Fill(widget);
                if (!filled.SequenceEqual(expected))
                {
                    // Returning the first mismatch lets the assertion on the test's thread show
                    // the differing vertices.
                    return filled;
                }
            }
            return expected;
        }
    }

    private static UILabel Label(float spacing, int width, string text)
    {
        // A scene per widget gives each its own runtime.
        var scene = new UIScene();
        var label = TextFixtures.Label(scene, TextFixtures.BitmapFont(scene), text, width, 300);
        label.spacingX = spacing;
        return label;
    }

    private static UITexture Radial(float amount, bool invert)
    {
        var sprite = new UIScene().AddTexture(100, 100);
        sprite.type = UIBasicSprite.Type.Filled;
        sprite.fillDirection = UIBasicSprite.FillDirection.Radial360;
        sprite.invert = invert;
        sprite.fillAmount = amount;
        return sprite;
    }

    private static Vector3[] Fill(UIWidget widget)
    {
        if (widget is UILabel label)
        {
            label.ProcessText();
        }
        return Geometry.Fill(widget).Verts.ToArray();
    }
}
