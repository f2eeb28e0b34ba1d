using Orvanta.Engine.Logging;
using Orvanta.Shell.Tests.Context;

namespace Orvanta.Shell.Tests.Boot;

// A started entry begins the version check, whose web request joins the current runtime's operations.
public sealed class StartAppTests
{
    [Theory]
    [InlineData(0, LogLevels.All)]
    [InlineData(1, LogLevels.Problems)]
    [InlineData(7, LogLevels.Problems)]
    public void LogFilterFollowsTheHostEnvironment(int environment, LogLevels expected)
    {
        var context = new ShellTestContext();
        context.Host.Environment = environment;

        var entry = context.Boot();

        Assert.Equal(expected, context.Runtime.Log.Filter);
        Assert.Equal((HuanJing)environment, entry.CurHuanJing);
    }

    [Fact]
    public void EnvironmentIsAskedOfTheHostOnce()
    {
        var context = new ShellTestContext();
        var entry = context.Boot();

        _ = entry.CurHuanJing;
        _ = entry.CurHuanJing;

        Assert.Equal(1, context.Host.EnvironmentCalls);
    }

    [Fact]
    public void RunsInTheBackgroundDuringCreationOnlyAndFixesTheFrameRate()
    {
        var context = new ShellTestContext();
        context.Boot();
        // Has to be read before Step, because the first frame turns the flag off again.
        var duringCreation = context.Runtime.RunInBackground;

        context.Step();

        Assert.True(duringCreation);
        Assert.False(context.Runtime.RunInBackground);
        Assert.Equal(60, context.Runtime.TargetFrameRate);
    }

    [Fact]
    public void CreationPreparesTheWindowsAndTheTextTable()
    {
        var context = new ShellTestContext();
        context.Host.VersionName = "2.3.4";
        var entry = context.Boot();

        Assert.Equal("Version:2.3.4", entry.PatchWindow.labBanben.Text);
        Assert.Equal("", entry.PatchWindow.labTips.Text);
        Assert.Equal(0f, entry.PatchWindow.jinDuSlider.Value);
        Assert.False(context.ShiLin.ActiveSelf);
        Assert.False(entry.TipsWindow.SceneObject.ActiveSelf);
        Assert.Same(LocalizationDataConfig.Shared, entry.SceneObject.GetComponent<LocalizationDataConfig>());
        Assert.NotEqual("CONFIRM", LocalizationDataConfig.Shared.GetLanguage("CONFIRM"));
    }

    [Fact]
    public void StartFixesTheGateFromTheHostsTestServerFlag()
    {
        var context = new ShellTestContext();
        context.Host.TestServer = true;
        context.Boot();

        context.Step();

        Assert.Equal("https://gate-test.example.net:443/", GameLanguageIP._urlGateHead);
        Assert.NotNull(context.Entry!.curLoadAssetResource);
    }

    [Fact]
    public void AMissingHostClassStopsCreationBeforeTheLogFilterAndIsLogged()
    {
        var context = new ShellTestContext();
        // This second runtime shares the clock and log but has no host class registered. The
        // loading texts are supplied, so the host class is what creation lacks.
        var fresh = new Orvanta.Engine.EngineRuntime(context.Clock, context.Runtime.Log);
        fresh.Resources.Add(LocalizationDataConfig.ResourcePath, LoadingTextsFile.Read());
        var o = fresh.Scene.CreateObject("StartApp");
        // An inactive object delays creation, which leaves time to read the filter first;
        // SetActive(true) below then triggers it.
        o.SetActive(false);
        var entry = o.AddComponent<StartApp>();
        var filterBefore = fresh.Log.Filter;

        o.SetActive(true);

        Assert.Equal(filterBefore, fresh.Log.Filter);
        // The text table component is added after the host is asked, so its absence shows that
        // creation stopped early.
        Assert.Null(o.GetComponent<LocalizationDataConfig>());
        Assert.Contains(context.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("com.orvanta.AppConstant"));
    }

    [Fact]
    public void ADialogWithoutAClickActionCannotBeClosedByItsButton()
    {
        var context = new ShellTestContext();
        var entry = context.Boot();

        entry.ShowTipsWindow("text", "OK", null);
        // With a null action the button does nothing, so the dialog stays open with its text.
        entry.TipsWindow.OnClickButton();

        Assert.True(entry.TipsWindow.SceneObject.ActiveSelf);
        Assert.Equal("text", entry.TipsWindow.tipsContent.Text);
        Assert.Equal("OK", entry.TipsWindow.buttonName.Text);
    }

    [Fact]
    public void TheClickActionDecidesWhenTheDialogCloses()
    {
        var context = new ShellTestContext();
        var entry = context.Boot();
        Action? close = null;

        // The action receives a delegate that closes the dialog. The click only calls the action,
        // and the dialog stays open until that delegate runs, even if this is much later.
        entry.ShowTipsWindow("retry?", "OK", c => close = c);
        entry.TipsWindow.OnClickButton();

        Assert.True(entry.TipsWindow.SceneObject.ActiveSelf);
        close!();
        Assert.False(entry.TipsWindow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ReportsOfTheSequenceReachTheWindowsUntilTheEntryIsDestroyed()
    {
        var context = new ShellTestContext();
        var entry = context.Boot();
        context.Step();
        var sequence = entry.curLoadAssetResource;

        sequence.RaiseSetLoadingTips("working");
        sequence.RaiseSetLoadingProgress(0.5f);
        Assert.Equal("working", entry.PatchWindow.labTips.Text);
        Assert.Equal(0.5f, entry.PatchWindow.jinDuSlider.Value);

        // Only the entry component is destroyed. The windows survive, so the old values can still
        // be read, and the sequence can go on raising events that must no longer arrive.
        entry.SceneObject.DestroyComponent(entry);
        sequence.RaiseSetLoadingTips("after");
        sequence.RaiseSetLoadingProgress(0.9f);
        sequence.RaiseShowTipsWindow("late", "OK", null);

        Assert.Equal("working", entry.PatchWindow.labTips.Text);
        Assert.Equal(0.5f, entry.PatchWindow.jinDuSlider.Value);
        Assert.False(entry.TipsWindow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DownLoadProcessAndInfoSetsLabelThenBarWithoutClamping()
    {
        var context = new ShellTestContext();
        var entry = context.Boot();

        entry.DownLoadProcessAndInfo("x", 1.4f);

        Assert.Equal("x", entry.PatchWindow.labTips.Text);
        // 1.4 is above a full bar and still arrives as 1.4, so keeping progress within 0 to 1 is
        // up to the caller.
        Assert.Equal(1.4f, entry.PatchWindow.jinDuSlider.Value);
    }
}
