using Orvanta.Engine;
using Orvanta.Engine.SceneData;
using Orvanta.Shell;

namespace Orvanta.Launcher;

/// <summary>The game's start: the built-in boot scene, whose entry component brings the package up to date and starts the game.</summary>
internal sealed class GameMode : IRunMode
{
    private readonly PlayMode? _playMode;
    private readonly bool _verify;

    /// <param name="playMode">How the asset package is served; null keeps the boot scene's own mode.</param>
    /// <param name="verify">Whether the update first checks every cached file against the manifest (<c>--verify</c>).</param>
    public GameMode(PlayMode? playMode, bool verify = false)
    {
        _playMode = playMode;
        _verify = verify;
    }

    public void BeforeWindow(EngineRuntime runtime)
    {
        var art = BootArt.Create();
        var scene = runtime.Resources.LoadText("Scenes/Boot") ?? throw new InvalidOperationException("The launcher was built without its boot scene.");
        new SceneDataLoader(resolveTexture: name => art.GetValueOrDefault(name)).Load(scene, runtime.Scene);
        if (runtime.Scene.FindComponents<StartApp>().FirstOrDefault() is { } entry)
        {
            entry.PlayMode = _playMode ?? entry.PlayMode;
            entry.verifyCachedFiles = _verify;
        }
    }

    public void WithWindow(EngineRuntime runtime)
    {
    }
}
