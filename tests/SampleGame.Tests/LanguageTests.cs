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

        context.Click("GameCanvas/Footer/LanguageButton");

        Assert.Equal("ChineseSimplified", context.Runtime.Preferences.GetString("K_P_YY"));
        Assert.Equal(Language.Chinese, GameLanguageIP.GetPlayerLanguage());
        Assert.Equal("星星捕手", context.Text("GameCanvas/Title/Heading"));
        Assert.Equal("开始游戏", context.Text("GameCanvas/Title/PlayButton/Caption"));
        Assert.Equal("简体中文", context.Text("GameCanvas/Footer/LanguageButton/Caption"));
    }

    [Fact]
    public void ArabicTextsAreShapedForDisplay()
    {
        var context = new GameTestContext();
        GameLanguageIP.SetPlayerLanguage("Arabic");

        context.Start();

        Assert.Equal(ArabicShaper.Shape("صائد النجوم"), context.Text("GameCanvas/Title/Heading"));
        Assert.NotEqual("صائد النجوم", context.Text("GameCanvas/Title/Heading"));
        Assert.Equal(ArabicShaper.Shape("جارٍ تحميل خريطة النجوم…"), context.ReportedTexts[0]);
    }

    [Fact]
    public void TheFooterShowsTheAddressesTheShellGivesTheGame()
    {
        var context = new GameTestContext();

        context.Start();

        var line = context.Text("GameCanvas/Footer/Services");
        Assert.Contains(GameLanguageIP.urlGate, line);
        Assert.Contains(EncryptServiceImpl.sharedInstance.UrlGameServer, line);
    }
}
