using MyGame;
using MyGame.Screens;
using Orvanta.Engine.Scenes;
using Orvanta.Shell;

/// <summary>
/// The game's entry point, which the shell finds by this name in no namespace. The shell first
/// hands over its text callback and play mode, then creates the scene object "GameInitialize"
/// with this component, whose creation starts the game.
/// </summary>
public sealed class GameInitialize : Component
{
    /// <summary>Called once, before the game's scene object exists: the callback shows its text as the loading tip.</summary>
    public static void SetInitializeGameData(Action<string> callback, PlayMode playMode)
    {
        callback(Texts.Loading(GameLanguageIP.GetPlayerLanguage()));
    }

    protected override void OnCreate() => SceneObject.AddComponent<TitleScreen>();
}
