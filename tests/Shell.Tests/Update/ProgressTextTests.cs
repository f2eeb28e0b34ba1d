/*
 * Checks the texts and numbers shown during an update: sizes in megabytes, the download progress
 * line, the prompt in each language and the dots of the fake progress. The tests call the
 * component directly and catch its tip and bar events, without a server or a real download.
 */
using System.Globalization;

namespace Orvanta.Shell.Tests.Update;

public sealed class ProgressTextTests
{
    [Fact]
    public void TheSizeOfThreeFilesIsShownInMegabytesWithTwoDecimals()
    {
        _ = new ShellTestContext();

        // A megabyte is 1048576 bytes here, so 5452595 bytes give 5.20.
        Assert.Equal("[5.20MB]", StartLoadAssetResource.SizeText(5452595));
    }

    [Fact]
    public void ProgressShowsCountsAndMegabytesAndTheShareOfBytes()
    {
        var context = new ShellTestContext();
        var boot = context.Runtime.Scene.CreateObject("Boot");
        var table = boot.AddComponent<LocalizationDataConfig>();
        table.InitLocalizationData();
        var sequence = boot.AddComponent<StartLoadAssetResource>();
        string? tip = null;
        float? bar = null;
        sequence.SetLoadingTips += t => tip = t;
        sequence.SetLoadingProgress += p => bar = p;

        sequence.OnDownloadProgressUpdateFunction(2, 5, 1572864, 4194304);

        Assert.Equal(table.GetLanguage("Downloading") + "[2/5] : [1.50MB/4.00MB]", tip);
        // The bar follows bytes and not files: 1572864 / 4194304 is 0.375, while 2 of 5 files
        // would give 0.4.
        Assert.Equal(0.375f, bar);
    }

    [Fact]
    public void TheDownloadPromptFillsTheFileCountAndSizeInEveryLanguage()
    {
        var context = new ShellTestContext();
        var table = context.Runtime.Scene.CreateObject("Boot").AddComponent<LocalizationDataConfig>();
        table.InitLocalizationData();

        // The languages are the fields of the row type, read by reflection, so a language added
        // later is checked as well. A translation that lost a placeholder fails here.
        foreach (var row in table.LocalizationDatas["DownloadTips"].GetType().GetFields().Select(f => (string)f.GetValue(table.LocalizationDatas["DownloadTips"])!))
        {
            var text = string.Format(CultureInfo.InvariantCulture, row, 3, StartLoadAssetResource.SizeText(5452595));
            Assert.Contains("3", text);
            Assert.Contains("[5.20MB]", text);
        }
    }

    [Fact]
    public void TheFakeProgressCyclesDotsBehindTheStageTextEveryTick()
    {
        var context = new ShellTestContext();
        var sequence = context.Runtime.Scene.CreateObject("Boot").AddComponent<StartLoadAssetResource>();
        var tips = new List<string>();
        var bars = new List<float>();
        sequence.SetLoadingTips += tips.Add;
        sequence.SetLoadingProgress += bars.Add;

        sequence.StartRoutine(sequence.FakeSlider());
        sequence.fakeTips = "Stage";
        context.Run(3.2, 0.05);

        // The first tick runs before fakeTips is set, so the first round has only dots. The new
        // text is taken up at the wrap, on the fifth tick.
        Assert.Equal(new[] { "", ".", "..", "...", "Stage", "Stage.", "Stage..", "Stage...", "Stage" }, tips.Take(9));
        Assert.Equal(0f, bars[0]);
        // The bar starts at 0 and gains 0.01 with each tick, so the ninth value is 0.08.
        Assert.Equal(0.08f, bars[8], 3);
    }
}
