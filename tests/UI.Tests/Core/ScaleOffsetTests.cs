/*
 * Checks the height a UIRoot works out from its fit, design width, window size and stored offset.
 * The offset takes a share off the design width, and the fit then decides whether that width or
 * the design height rules. Other tests cover the flexible style and how the offset is kept in the
 * preference file.
 */
using Orvanta.Engine.Preferences;
using Orvanta.Tests.Shared;

namespace Orvanta.UI.Tests;

/// <summary>The stored screen-adaptation offset narrows the design width the active height comes from.</summary>
public class ScaleOffsetTests
{
    /// <summary>
    /// Columns after the name: offset, fit, design width, window width and height, expected height.
    /// With offset 0.1, 1280 becomes 1152, and 1152 / 720 = 1.6 is compared with the window's
    /// shape. Both takes the width on a square window (1 is below 1.6) and the height on 2:1; Fill
    /// chooses the other way round.
    /// </summary>
    public static TheoryData<string, float?, UIRoot.Fit, int, int, int, int> Cases => new()
    {
        { "fit width on 2:1, offset 0.1: 1152 / 2", 0.1f, UIRoot.Fit.Width, 1280, 1440, 720, 576 },
        { "fit width on 2:1, no key", null, UIRoot.Fit.Width, 1280, 1440, 720, 640 },
        { "fit width on 2:1, offset 0", 0f, UIRoot.Fit.Width, 1280, 1440, 720, 640 },
        { "fit height ignores the offset", 0.1f, UIRoot.Fit.Height, 1280, 1440, 720, 720 },
        { "fit both, the narrowed width still wider than a square screen", 0.1f, UIRoot.Fit.Both, 1280, 1000, 1000, 1152 },
        { "fit both on 2:1 keeps the design height", 0.1f, UIRoot.Fit.Both, 1280, 1440, 720, 720 },
        { "fill on 3:1: 1152 / 3", 0.1f, UIRoot.Fit.Fill, 1280, 3000, 1000, 384 },
        { "fill on a square screen keeps the design height", 0.1f, UIRoot.Fit.Fill, 1280, 1000, 1000, 720 },
        { "the narrowed width rounds halves to even: 640.5 is 640", 0.5f, UIRoot.Fit.Width, 1281, 1000, 1000, 640 },
        { "the height rounds halves to even: 1280 / 512 = 2.5 is 2", null, UIRoot.Fit.Width, 1280, 2560, 5, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheActiveHeightUsesTheNarrowedWidth(string because, float? stored, UIRoot.Fit fit, int designWidth, int windowWidth, int windowHeight, int expected)
    {
        var scene = new UIScene(windowWidth, windowHeight);
        // Null leaves the key unwritten, which is a different case from a stored 0 though both
        // give 640.
        if (stored is { } offset)
        {
            UIRoot.SetShiPeiUIRootScaleOffset(scene.Runtime.Preferences, offset);
        }
        scene.Root.fit = fit;
        scene.Root.designWidth = designWidth;
        var actual = scene.Root.ActiveHeight(windowWidth, windowHeight);
        Assert.True(expected == actual, $"{because}: {actual}");
    }

    [Fact]
    public void TheFlexibleStyleIgnoresTheOffset()
    {
        var scene = new UIScene(1440, 720);
        UIRoot.SetShiPeiUIRootScaleOffset(scene.Runtime.Preferences, 0.1f);
        scene.Root.scalingStyle = UIRoot.Scaling.Flexible;
        scene.Root.fit = UIRoot.Fit.Width;
        Assert.Equal(720, scene.Root.activeHeight);
    }

    [Fact]
    public void TheOffsetIsStoredUnderItsKeyAndSurvivesARestart()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("preferences.json");
        var scene = new UIScene();
        // The file store has to be in place and the runtime current before SetScaleOffset, which
        // is given no store and writes to the current engine's.
        scene.Runtime.Preferences = new PreferenceStore(file, null);
        scene.Runtime.MakeCurrent();
        Assert.Equal(0f, UIRoot.GetShiPeiUIRootScaleOffset());

        UIRoot.SetScaleOffset(0.1f);

        // A second store on the same file stands for the restart: it can know the value only from
        // disk.
        var again = new PreferenceStore(file, null);
        Assert.Equal("0.1", again.GetString("K_SP_SDO"));
        Assert.Equal(0.1f, UIRoot.GetShiPeiUIRootScaleOffset(again));
    }
}
