using Orvanta.Engine.SceneData;

namespace Orvanta.Shell.Tests.Boot;

/// <summary>
/// A game's scene replacing the shell's: the entry object is destroyed with the update sequence
/// on it, which ends the fake progress (its routines stop with their component), and the
/// loading windows go with the shell's scene.
/// </summary>
public sealed class SceneReplacementTests
{
    private const string GameScene = """{ "objects": [ { "name": "Level", "components": [ { "type": "Orvanta.Engine.Widgets.Canvas" } ] } ] }""";

    [Fact]
    public void TheEntryObjectIsDestroyedAndTheFakeProgressStopsWithTheSequence()
    {
        var context = new ShellTestContext();
        var entry = context.Boot();
        context.Run(1);
        var sequence = entry.curLoadAssetResource!;
        Assert.True(sequence.isFakeSlider);
        var progressBefore = sequence.fakeSlider;
        Assert.True(progressBefore > 0);

        var kept = context.Runtime.Scene.CreateObject("Game");
        kept.KeepOnSceneLoad = true;
        new SceneDataLoader().LoadScene(GameScene, context.Runtime.Scene);
        context.Run(2);

        Assert.True(entry.IsDestroyed);
        Assert.True(sequence.IsDestroyed);
        Assert.Equal(progressBefore, sequence.fakeSlider);
        Assert.Equal(0, context.Runtime.Routines.Count);
        Assert.True(context.Patch.IsDestroyed && context.Tips.IsDestroyed && context.Splash.IsDestroyed);
        Assert.Equal(["Game", "Level"], context.Runtime.Scene.Roots.Select(o => o.Name));
    }

    [Fact]
    public void TextTheGameSendsAfterwardsReachesNoWindow()
    {
        var context = new ShellTestContext();
        var entry = context.Boot();
        context.Run(0.5);
        var sequence = entry.curLoadAssetResource!;
        var shownTips = new List<string>();
        sequence.SetLoadingTips += shownTips.Add;

        new SceneDataLoader().LoadScene(GameScene, context.Runtime.Scene);
        sequence.fakeTips = "Loading the star map";
        context.Run(2);

        Assert.Empty(shownTips);
        Assert.NotEqual("Loading the star map", context.Patch.labTips.Text);
    }
}
