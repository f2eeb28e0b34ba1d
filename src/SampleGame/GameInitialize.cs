using System.Diagnostics.CodeAnalysis;
using Orvanta.Engine;
using Orvanta.Engine.Scenes;
using Orvanta.SampleGame;
using Orvanta.SampleGame.Services;
using Orvanta.SampleGame.Texts;
using Orvanta.Shell;

/// <summary>
/// The game's entry point, which the shell finds by this name in no namespace. The shell first
/// hands over its text callback and play mode, then creates the scene object "GameInitialize"
/// with this component, whose creation builds and starts the game. The class-wide entry points
/// keep what they are handed in the current runtime's <see cref="GameSession"/>.
/// </summary>
[SuppressMessage("Design", "CA1050", Justification = "The shell finds the game's entry type by its bare name, so it lives in no namespace.")]
public sealed class GameInitialize : Component
{
    private readonly HashSet<string> _builtTemplates = new(StringComparer.Ordinal);

    /// <summary>The play mode the shell handed over.</summary>
    public static PlayMode GivenPlayMode => CurrentSession.PlayMode;

    /// <summary>Package locations of the game's object templates, for whoever reads them out of the package.</summary>
    public static IReadOnlyList<string> TemplateLocations => GameTemplates.Locations;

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
        }
    }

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
        Game = SceneObject.AddComponent<StarCatchGame>();
        Report(Session, TextKey.Starting);
    }

    protected override void OnStart()
    {
        if (Session.ReadTemplate is not null)
        {
            BuildTemplates();
        }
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
