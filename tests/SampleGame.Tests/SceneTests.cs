/*
 * Starts the game with different answers from the scene loader and checks which objects remain. A
 * usable scene destroys the canvas that was there before and puts the game on its own "Star
 * Catcher" object; a missing or unbuildable one keeps the canvas and puts the game on the entry's
 * object. The loader is set on the static GameInitialize after the context has made its runtime
 * and before Start, which reads the scene.
 */
using Orvanta.Engine.Logging;
using Orvanta.Engine.Widgets;
using Orvanta.SampleGame.Screens;

namespace Orvanta.SampleGame.Tests;

/// <summary>The game's scene from the package replaces the shell's, so no shell window stays under the game.</summary>
public sealed class SceneTests
{
    private static string SceneFile => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "StarCatcher.scene.json"));

    [Fact]
    public void TheGamesSceneReplacesTheShellsAndTheGameComesUpInIt()
    {
        var context = new GameTestContext();
        // Created before the start, so its IsDestroyed flag tells whether the earlier scene was
        // replaced or kept.
        var patch = context.Runtime.Scene.CreateObject("PatchCanvas").AddComponent<Canvas>();
        var asked = new List<string>();
        GameInitialize.ScenesLoadedFrom(location =>
        {
            asked.Add(location);
            return SceneFile;
        });

        var game = context.Start();

        Assert.Equal([GameScenes.StarCatcher], asked);
        Assert.True(patch.IsDestroyed);
        // Two helper roots are left out of the comparison; the remaining names must match in
        // number and order.
        Assert.Equal(["GameInitialize", "Star Catcher"], context.Runtime.Scene.Roots.Where(o => o.Name is not ("UIAtlases (late-bound)" or "Resources")).Select(o => o.Name));
        Assert.Equal("Star Catcher", game.SceneObject.Name);
        Assert.Equal(GameScreen.Title, game.Screen);
        // Pressing a button shows that the game built from the file also takes input.
        context.Click("Title/PlayButton");
        Assert.Equal(GameScreen.Playing, game.Screen);
    }

    [Theory]
    [InlineData("a package without the scene", null, "has no scene")]
    [InlineData("a scene that cannot be built", """{ "objects": [ { "name": "Star Catcher", "components": [ { "type": "No.Such.Game" } ] } ] }""", "could not be built")]
    public void WithoutAUsableSceneTheGameStartsOverTheShellsScreensAndSaysWhy(string what, string? scene, string logged)
    {
        // Only names the case in the test results.
        _ = what;
        var context = new GameTestContext();
        var patch = context.Runtime.Scene.CreateObject("PatchCanvas").AddComponent<Canvas>();
        GameInitialize.ScenesLoadedFrom(_ => scene);

        var game = context.Start();

        Assert.False(patch.IsDestroyed);
        Assert.Same(context.Entry.SceneObject, game.SceneObject);
        Assert.Equal(GameScreen.Title, game.Screen);
        Assert.Contains(context.Log.Entries, e => e.Message.Contains(logged, StringComparison.Ordinal) && (e.Level is LogLevel.Information or LogLevel.Warning));
    }
}
