using Orvanta.Engine;
using Orvanta.SampleGame.Services;
using Orvanta.Shell;

namespace Orvanta.SampleGame;

/// <summary>
/// What the game keeps for one run of the engine: what the shell handed over, where the object
/// templates come from, the running game and how its services are made. The shell reaches the
/// game only through class-wide entry points, so those read the current runtime's session; a
/// new runtime starts a new session.
/// </summary>
internal sealed class GameSession
{
    public Action<string>? ReportText { get; set; }

    public PlayMode PlayMode { get; set; }

    public Func<string, string?>? ReadTemplate { get; set; }

    /// <summary>Where the game's sounds come from: a package location in, the file's bytes (or null) out.</summary>
    public Func<string, byte[]?>? ReadSound { get; set; }

    /// <summary>Where the game's scene comes from: a package location in, its scene data (or null) out.</summary>
    public Func<string, string?>? ReadScene { get; set; }

    public GameInitialize? Running { get; set; }

    public Func<EngineRuntime, IGameServices> CreateServices { get; set; } = runtime => new ShellServices(runtime);

    public int TemplateLoadedCount { get; set; }

    public int TemplateReadyCount { get; set; }

    public static GameSession Of(EngineRuntime runtime) => runtime.Services.GetOrAdd(() => new GameSession());
}
