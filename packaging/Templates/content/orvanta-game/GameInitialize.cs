using MyGame;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Scenes;
using Orvanta.Packages.Formats;
using Orvanta.Shell;

/// <summary>
/// The game's entry point, which the shell finds by this name in no namespace. The shell first
/// hands over its text callback and play mode, then creates the scene object "GameInitialize"
/// with this component. On the game's first frame it loads the game's scene from the package,
/// which replaces the shell's: the patch window, its progress and the rest of the boot scene go.
/// </summary>
public sealed class GameInitialize : Component
{
    /// <summary>The game's scene in the package; the file is Content/Assets/Scenes/Title.scene.json.</summary>
    public const string Scene = "Assets/Scenes/Title.scene.json";

    /// <summary>Called once, before the game's scene object exists: the callback shows its text as the loading tip.</summary>
    public static void SetInitializeGameData(Action<string> callback, PlayMode playMode)
    {
        callback(Texts.Loading(GameLanguageIP.GetPlayerLanguage()));
    }

    // The first frame, once the shell's hand-off has returned (a scene loaded during it would destroy its caller).
    protected override void OnStart()
    {
        // The shell and its tools see that the game runs by this object, so it stays.
        SceneObject.KeepOnSceneLoad = true;
        var handle = StartLoadAssetResource._package!.LoadAsset(Scene, AssetType.Text);
        var scene = handle.GetText() ?? throw new InvalidOperationException($"The game's scene {Scene} did not load: {handle.LastError}");
        handle.Release();
        // Every object of the shell's scene goes, then the scene's objects come alive (Screens/TitleScreen.cs).
        new SceneDataLoader().LoadScene(scene, Runtime.Scene);
    }
}
