/*
 * Pins what the shell relies on when it hands over to the game: the entry type's bare name and
 * assembly, the static method's parameters, and what the player sees first. Some tests reach the
 * entry by reflection, so a rename or a changed signature fails here; the others go through
 * GameTestContext and look at the reported texts and the first screen.
 */
using System.Reflection;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Rendering;
using Orvanta.SampleGame.Screens;
using Orvanta.Shell;

namespace Orvanta.SampleGame.Tests;

public sealed class ContractTests
{
    [Fact]
    public void GameInitializeIsAComponentWithoutNamespaceInAssemblyCSharp()
    {
        var type = typeof(GameInitialize);

        Assert.Null(type.Namespace);
        Assert.Equal("Assembly-CSharp", type.Assembly.GetName().Name);
        Assert.Same(type, type.Assembly.GetType("GameInitialize"));
        Assert.True(typeof(Component).IsAssignableFrom(type));
    }

    [Fact]
    public void SetInitializeGameDataTakesTheTextCallbackThenThePlayModeAndReportsTheFirstText()
    {
        var context = new GameTestContext();
        var method = typeof(GameInitialize).GetMethod("SetInitializeGameData", BindingFlags.Public | BindingFlags.Static)!;

        Assert.Equal([typeof(Action<string>), typeof(PlayMode)], method.GetParameters().Select(p => p.ParameterType));
        // Invoke passes arguments by position, so the order checked above matters. The first text
        // must be reported within this call, before the game object exists.
        method.Invoke(null, [new Action<string>(context.ReportedTexts.Add), PlayMode.Host]);

        Assert.Equal(["Loading the star map…"], context.ReportedTexts);
        Assert.Equal(PlayMode.Host, GameInitialize.GivenPlayMode);
    }

    [Theory]
    [InlineData("Japanese", "星図を読み込んでいます…")]
    [InlineData("ChineseSimplified", "正在加载星图…")]
    [InlineData("Russian", "Загрузка звёздной карты…")]
    public void TheFirstTextIsInThePlayerLanguage(string language, string expected)
    {
        var context = new GameTestContext();
        // Has to come before the hand-over, which picks the text's language as it reports it.
        GameLanguageIP.SetPlayerLanguage(language);

        GameInitialize.SetInitializeGameData(context.ReportedTexts.Add, PlayMode.Offline);

        Assert.Equal(expected, context.ReportedTexts[0]);
    }

    [Fact]
    public void CreatingTheObjectStartsTheGameOnItsOwnUIRootAboveTheShellWithItsAtlasesAskedFor()
    {
        var context = new GameTestContext();

        var game = context.Start();

        Assert.Equal(["Loading the star map…", "Starting…"], context.ReportedTexts);
        Assert.Equal(StarCatchGame.RootRenderOrder, ((IRenderBatchSource)game.Root).RenderOrder);
        // Sorted, so the order of the requests does not matter, but the expected names must stand
        // in sorted order.
        Assert.Equal([GameSprites.GameAtlas, GameSprites.SkyAtlas], context.Services.AtlasRequests.Order());
        Assert.Equal(GameScreen.Title, game.Screen);
        Assert.Equal("Star Catcher", context.Text("Title/Heading"));
        Assert.NotEmpty(game.Root.CollectDrawCalls());
    }
}
