/*
 * Checks that the player's language decides the game's texts, their shaping and their alignment.
 * The language is either changed by a click on the title's button or set before the game starts,
 * and the results are read from the labels and the reported texts.
 */
using Orvanta.Engine.Device;
using Orvanta.Engine.Text;
using Orvanta.Shell;

namespace Orvanta.SampleGame.Tests;

public sealed class LanguageTests
{
    [Fact]
    public void TheLanguageButtonStoresTheNextPlayerLanguageAndRelabelsTheGame()
    {
        var context = new GameTestContext();
        context.Start();

        context.Click("Title/LanguageButton");

        // The preference holds the name ChineseSimplified, which GetPlayerLanguage turns into
        // Language.Chinese.
        Assert.Equal("ChineseSimplified", context.Runtime.Preferences.GetString("K_P_YY"));
        Assert.Equal(Language.Chinese, GameLanguageIP.GetPlayerLanguage());
        Assert.Equal("星星捕手", context.Text("Title/Heading"));
        Assert.Equal("开始游戏", context.Text("Title/PlayButton/Caption"));
        Assert.Equal("简体中文", context.Text("Title/LanguageButton/Caption"));
    }

    [Fact]
    public void ArabicTextsAreShapedForDisplay()
    {
        var context = new GameTestContext();
        GameLanguageIP.SetPlayerLanguage("Arabic");

        context.Start();

        Assert.Equal(ArabicShaper.Shape("صائد النجوم"), context.Text("Title/Heading"));
        // Without this line, a shaper that returned its input unchanged would pass the check
        // above.
        Assert.NotEqual("صائد النجوم", context.Text("Title/Heading"));
        Assert.Equal(ArabicShaper.Shape("جارٍ تحميل خريطة النجوم…"), context.ReportedTexts[0]);
    }

    [Theory]
    [InlineData("Arabic", Orvanta.UI.LabelAlignment.Right)]
    [InlineData("English", Orvanta.UI.LabelAlignment.Left)]
    public void TheAddressLinesStartWhereThePlayerLanguageReadsFrom(string language, Orvanta.UI.LabelAlignment expected)
    {
        var context = new GameTestContext();
        GameLanguageIP.SetPlayerLanguage(language);

        context.Start();

        Assert.Equal(expected, context.Widget<Orvanta.UI.UILabel>("About/Gate").alignment);
    }
}
