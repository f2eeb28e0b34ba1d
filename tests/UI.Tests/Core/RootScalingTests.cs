/*
 * Checks how a root picks its active height from the window and design sizes, and how window
 * pixels convert to centred root units.
 */
using System.Numerics;

namespace Orvanta.UI.Tests;

public class RootScalingTests
{
    /// <summary>
    /// With a 1280 × 720 design size, fitting the width gives 1280 / aspect. At 3:1 that is 426.67,
    /// so Fill takes it rounded to 427, while Both takes the larger 720.
    /// </summary>
    [Theory]
    [InlineData(UIRoot.Scaling.Flexible, UIRoot.Fit.Height, 1920, 1080, 1080)]
    [InlineData(UIRoot.Scaling.Constrained, UIRoot.Fit.Height, 1920, 1080, 720)]
    [InlineData(UIRoot.Scaling.Constrained, UIRoot.Fit.Width, 1000, 1000, 1280)]
    [InlineData(UIRoot.Scaling.Constrained, UIRoot.Fit.Both, 1000, 1000, 1280)]
    [InlineData(UIRoot.Scaling.Constrained, UIRoot.Fit.Both, 3000, 1000, 720)]
    [InlineData(UIRoot.Scaling.Constrained, UIRoot.Fit.Fill, 3000, 1000, 427)]
    [InlineData(UIRoot.Scaling.Constrained, UIRoot.Fit.Fill, 1000, 1000, 720)]
    public void ActiveHeightFollowsTheScalingStyle(UIRoot.Scaling style, UIRoot.Fit fit, int windowWidth, int windowHeight, int expected)
    {
        var scene = new UIScene(windowWidth, windowHeight);
        scene.Root.scalingStyle = style;
        scene.Root.fit = fit;
        Assert.Equal(expected, scene.Root.activeHeight);
    }

    [Fact]
    public void WindowPixelsMapToRootSpaceAroundTheCentre()
    {
        // 1440 pixels over 720 units gives a scale of 2. The window's top-left corner lies 1280
        // pixels left of and 720 above the centre, hence (-640, 360) with y pointing up.
        var scene = new UIScene(2560, 1440);
        Assert.Equal(2f, scene.Root.pixelScale);
        Assert.Equal(new Vector2(-640, 360), scene.Root.WindowToRoot(new Vector2(0, 0)));
        Assert.Equal(new Vector2(1280, 720), scene.Root.RootToWindow(Vector3.Zero));
    }
}
