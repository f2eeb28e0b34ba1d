using Orvanta.Engine;
using Orvanta.Engine.SceneData;
using Orvanta.Shell;

namespace Orvanta.Launcher;

/// <summary>The game's start: the built-in boot scene, whose entry component brings the package up to date and starts the game.</summary>
internal sealed class GameMode : IRunMode
{
    private readonly PlayMode? _playMode;

    /// <param name="playMode">How the asset package is served; null keeps the boot scene's own mode.</param>
    public GameMode(PlayMode? playMode) => _playMode = playMode;

    public void BeforeWindow(EngineRuntime runtime)
    {
        var art = BootArt.Create();
        var scene = runtime.Resources.LoadText("Scenes/Boot") ?? throw new InvalidOperationException("The launcher was built without its boot scene.");
        new SceneDataLoader(resolveTexture: name => art.GetValueOrDefault(name)).Load(scene, runtime.Scene);
        if (_playMode is { } mode && runtime.Scene.FindComponents<StartApp>().FirstOrDefault() is { } entry)
        {
            entry.PlayMode = mode;
        }
    }

    public void WithWindow(EngineRuntime runtime)
    {
    }
}
