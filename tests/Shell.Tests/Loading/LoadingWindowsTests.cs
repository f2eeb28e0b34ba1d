/*
 * Checks the tip window, the splash logo's fade-in and the choice of the language logo. Each test
 * makes its own ShellTestContext; BuildWindows provides Tips and Splash, while Run and Step move
 * the scene forward, so the timing of the fade is under the test's control. The tip window keeps
 * one stored action, which ShowTipWindow sets and OnClickButton runs.
 */
using Orvanta.Engine.Device;
using Orvanta.Engine.Graphics;

namespace Orvanta.Shell.Tests.Loading;

public sealed class LoadingWindowsTests
{
    [Fact]
    public void TwoClicksRunTheStoredActionTwiceAndTheWindowStaysUp()
    {
        var context = new ShellTestContext();
        context.BuildWindows();
        var clicks = 0;

        // A click neither uses up the action nor closes the window; a caller that wants it gone
        // must call HideTipWindow.
        context.Tips.ShowTipWindow("a", "b", () => clicks++);
        context.Tips.OnClickButton();
        context.Tips.OnClickButton();

        Assert.Equal(2, clicks);
        Assert.True(context.Tips.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASecondPromptReplacesTextsAndAction()
    {
        var context = new ShellTestContext();
        context.BuildWindows();
        var first = 0;
        var second = 0;

        context.Tips.ShowTipWindow("first", "one", () => first++);
        context.Tips.ShowTipWindow("second", "two", () => second++);
        context.Tips.OnClickButton();

        // A pair of 0 and 1 shows that the second action replaced the first and was not added to
        // it.
        Assert.Equal((0, 1), (first, second));
        Assert.Equal("second", context.Tips.tipsContent.Text);
        Assert.Equal("two", context.Tips.buttonName.Text);
    }

    [Fact]
    public void HidingKeepsTheStoredActionAndAClickWithoutOneDoesNothing()
    {
        var context = new ShellTestContext();
        context.BuildWindows();
        var clicks = 0;

        // This click comes before any prompt has stored an action and must pass without an
        // exception.
        context.Tips.OnClickButton();
        context.Tips.ShowTipWindow("a", "b", () => clicks++);
        context.Tips.HideTipWindow();
        context.Tips.OnClickButton();

        Assert.False(context.Tips.SceneObject.ActiveSelf);
        // The one counted click is the one made after hiding, so hiding does not clear the action.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SplashLogoJumpsToAFifthAndFadesInOverTwoAndAHalfSecondsKeepingItsColour()
    {
        var context = new ShellTestContext();
        context.BuildWindows();
        // The starting alpha of 0.7 is neither end of the fade, so the jump to 0.2 shows; three
        // different colour channels would reveal any change to them.
        context.Splash.logo.Color = new Color(0.3f, 0.6f, 0.9f, 0.7f);

        context.Splash.TweenLogoAlpha();
        Assert.Equal(0.2f, context.Splash.logo.Color.A);
        var waiting = context.Splash.AwaitAnimationFinish();

        context.Run(1.25, 0.05);
        // Half of the 2.5 seconds has passed: 0.2 + 0.8 * 0.5 = 0.6, with some room for stepping.
        Assert.InRange(context.Splash.logo.Color.A, 0.55f, 0.65f);
        Assert.False(waiting.IsCompleted);
        // This brings the total to 2.55 seconds, one step past the end of the fade.
        context.Run(1.3, 0.05);

        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 1f), context.Splash.logo.Color);
        Assert.True(waiting.IsCompletedSuccessfully);
        Assert.True(context.Splash.AwaitAnimationFinish().IsCompletedSuccessfully);
    }

    [Fact]
    public async Task AwaitingTheSplashBeforeAnyFadeInFailsAtOnce()
    {
        var context = new ShellTestContext();
        context.BuildWindows();

        var waiting = context.Splash.AwaitAnimationFinish();

        // The failure arrives in the returned task and is not thrown by the call, so the task can
        // be inspected before it is awaited.
        Assert.True(waiting.IsFaulted);
        await Assert.ThrowsAsync<InvalidOperationException>(() => waiting);
    }

    /// <summary>
    /// Plain Chinese counts as simplified, while traditional Chinese gets the English logo like any
    /// language without its own.
    /// </summary>
    [Theory]
    [InlineData(Language.Chinese, "logo_CN")]
    [InlineData(Language.ChineseSimplified, "logo_CN")]
    [InlineData(Language.Japanese, "logo_JP")]
    [InlineData(Language.ChineseTraditional, "logo_EN")]
    [InlineData(Language.English, "logo_EN")]
    [InlineData(Language.Arabic, "logo_EN")]
    public void TheLogoFollowsTheDeviceLanguageNotThePlayersChoice(Language device, string shown)
    {
        var context = new ShellTestContext();
        context.Runtime.Device.LanguageOverride = device;
        context.Runtime.Preferences.SetString("K_P_YY", "Japanese");
        var holder = context.Runtime.Scene.CreateObject("Logos");
        // The holder stays inactive until all four logo fields are set, so the controller does not
        // start with empty references.
        holder.SetActive(false);
        var controller = holder.AddComponent<PatchLogoController>();
        controller.logo_CN_new = holder.CreateChild("logo_CN_new");
        controller.logo_CN = holder.CreateChild("logo_CN");
        controller.logo_JP = holder.CreateChild("logo_JP");
        controller.logo_EN = holder.CreateChild("logo_EN");
        holder.SetActive(true);

        context.Step();

        var visible = holder.Children.Where(c => c.ActiveSelf).Select(c => c.Name);
        Assert.Equal(new[] { shown }, visible);
    }
}
