using System.Diagnostics.CodeAnalysis;
using Orvanta.Engine;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Scenes;
using Orvanta.SampleGame;
using Orvanta.SampleGame.Services;
using Orvanta.SampleGame.Texts;
using Orvanta.Shell;

/// <summary>
/// The game's entry point, which the shell finds by this name in no namespace. The shell first
/// hands over its text callback and play mode, then creates the scene object "GameInitialize"
/// with this component. On its first frame it loads the game's scene from the package
/// (<see cref="GameScenes.StarCatcher"/>), which replaces the shell's: the patch window and the
/// rest of the boot scene go, and the game comes up in the scene's "Star Catcher" object. This
/// object is kept across the load, since it carries the session's templates. Without a scene
/// (a package that has none, or tests that run the game alone) the game is built on this object
/// at its creation, over the shell's screens. The class-wide entry points keep what they are
/// handed in the current runtime's <see cref="GameSession"/>.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "The shell finds the game's entry type by its bare name, so it lives in no namespace.")]
public sealed class GameInitialize : Component
{
    private readonly HashSet<string> _builtTemplates = new(StringComparer.Ordinal);

    /// <summary>The play mode the shell handed over.</summary>
    public static PlayMode GivenPlayMode => CurrentSession.PlayMode;

    /// <summary>Package locations of the game's object templates, for whoever reads them out of the package.</summary>
    public static IReadOnlyList<string> TemplateLocations => GameTemplates.Locations;

    /// <summary>The game, once it is built: at creation without a scene, on the first frame with one.</summary>
    public StarCatchGame Game { get; private set; } = null!;

    /// <summary>The object the templates are built under.</summary>
    public SceneObject? TemplateRoot { get; private set; }

    public IReadOnlyCollection<string> BuiltTemplates => _builtTemplates;

    /// <summary>Stores the shell's text callback and play mode, and reports the game's first loading text through the callback.</summary>
    public static void SetInitializeGameData(Action<string> callback, PlayMode playMode)
    {
        var session = CurrentSession;
        session.ReportText = callback;
        session.PlayMode = playMode;
        Report(session, TextKey.LoadingStarMap);
        if (StartLoadAssetResource._package is { } package)
        {
            TemplatesLoadedFrom(location => PackageTemplates.Read(package, location));
            ScenesLoadedFrom(location => GameScenes.Read(package, location));
            SoundsLoadedFrom(location => GameSounds.FromPackage(package, location));
        }
    }

    /// <summary>Gives the games started from now on their sounds: a package location in, the file's bytes (or null when absent) out.</summary>
    public static void SoundsLoadedFrom(Func<string, byte[]?> readSound) =>
        CurrentSession.ReadSound = readSound ?? throw new ArgumentNullException(nameof(readSound));

    internal static GameSounds SoundsFor(EngineRuntime runtime) =>
        GameSession.Of(runtime).ReadSound is { } read ? GameSounds.Read(read, runtime.Log) : GameSounds.None;

    /// <summary>
    /// Gives the game a way to read its scene: a package location in, the scene data (or null
    /// when absent) out. A game created after this loads its scene on its first frame.
    /// </summary>
    public static void ScenesLoadedFrom(Func<string, string?> readScene) =>
        CurrentSession.ReadScene = readScene ?? throw new ArgumentNullException(nameof(readScene));

    /// <summary>Replaces the shell's services for the games started from now on, for tests that run the game without a host.</summary>
    public static void UseServices(Func<EngineRuntime, IGameServices> create) =>
        CurrentSession.CreateServices = create ?? throw new ArgumentNullException(nameof(create));

    internal static IGameServices CreateServices(EngineRuntime runtime) => GameSession.Of(runtime).CreateServices(runtime);

    /// <summary>
    /// Gives the game a way to read its object templates from the package: a location such as
    /// "Assets/Templates/StarField.prefab.json" in, the template's JSON (or null when absent) out.
    /// A running game builds them at once, a game not started yet at its start.
    /// </summary>
    public static void TemplatesLoadedFrom(Func<string, string?> readTemplate)
    {
        ArgumentNullException.ThrowIfNull(readTemplate);
        var session = CurrentSession;
        session.ReadTemplate = readTemplate;
        if (session.Running is { IsStarted: true, IsDestroyed: false } game)
        {
            game.BuildTemplates();
        }
    }

    private static GameSession CurrentSession => GameSession.Of(EngineRuntime.Current);

    private GameSession Session => GameSession.Of(Runtime);

    protected override void OnCreate()
    {
        Session.Running = this;
        // The game's scene, when there is one, is loaded on the first frame, once the shell's hand-off has returned.
        if (Session.ReadScene is null)
        {
            Game = SceneObject.AddComponent<StarCatchGame>();
        }
        Report(Session, TextKey.Starting);
    }

    protected override void OnStart()
    {
        if (Game is null && !LoadScene())
        {
            Game = SceneObject.AddComponent<StarCatchGame>();
        }
        if (Session.ReadTemplate is not null)
        {
            BuildTemplates();
        }
    }

    /// <summary>Replaces the shell's scene with the game's; false (logged) when there is none or it cannot be built.</summary>
    private bool LoadScene()
    {
        string? json;
        try
        {
            json = Session.ReadScene!(GameScenes.StarCatcher);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"The game's scene {GameScenes.StarCatcher} could not be read ({e.Message}); the game starts over the shell's screens.");
            return false;
        }
        if (json is null)
        {
            Runtime.Log.Info($"The package has no scene {GameScenes.StarCatcher}; the game starts over the shell's screens.");
            return false;
        }
        SceneObject.KeepOnSceneLoad = true;
        try
        {
            new SceneDataLoader().LoadScene(json, Runtime.Scene);
        }
        catch (SceneDataException e)
        {
            Runtime.Log.Warning($"The game's scene {GameScenes.StarCatcher} could not be built ({e.Message}); the game starts over the shell's screens.");
            return false;
        }
        Runtime.Log.Info($"Star Catcher: its scene {GameScenes.StarCatcher} replaced the shell's.");
        if (Runtime.Scene.FindComponents<StarCatchGame>().FirstOrDefault() is not { } game)
        {
            Runtime.Log.Warning($"The game's scene {GameScenes.StarCatcher} has no StarCatchGame; the game is built beside it.");
            return false;
        }
        Game = game;
        return true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Session.Running, this))
        {
            Session.Running = null;
        }
    }

    private void BuildTemplates()
    {
        TemplateRoot ??= SceneObject.CreateChild("Templates");
        foreach (var name in GameTemplates.BuildInto(TemplateRoot, Session.ReadTemplate!, Runtime.Log, _builtTemplates))
        {
            _builtTemplates.Add(name);
        }
    }

    private static void Report(GameSession session, TextKey key)
    {
        if (session.ReportText is null)
        {
            return;
        }
        session.ReportText(GameTexts.Display(key, GameLanguageIP.GetPlayerLanguage()));
    }
}
