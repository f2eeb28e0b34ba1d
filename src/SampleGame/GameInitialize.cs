using Orvanta.Engine;
using Orvanta.Engine.Device;
using Orvanta.Engine.Scenes;
using Orvanta.SampleGame;
using Orvanta.SampleGame.Services;
using Orvanta.SampleGame.Texts;
using Orvanta.Shell;

/// <summary>
/// The game's entry point, which the shell finds by this name in no namespace. The shell first
/// hands over its text callback and play mode, then creates the scene object "GameInitialize"
/// with this component, whose creation builds and starts the game.
/// </summary>
public sealed class GameInitialize : Component
{
    private static Action<string>? _reportText;
    private static PlayMode _playMode;
    private static Func<string, string?>? _readTemplate;
    private static GameInitialize? _running;
    private static Func<EngineRuntime, IGameServices> _services = runtime => new ShellServices(runtime);
    private readonly HashSet<string> _builtTemplates = new(StringComparer.Ordinal);

    /// <summary>The play mode the shell handed over.</summary>
    public static PlayMode GivenPlayMode => _playMode;

    /// <summary>Package locations of the game's object templates, for whoever reads them out of the package.</summary>
    public static IReadOnlyList<string> TemplateLocations => GameTemplates.Locations;

    public StarCatchGame Game { get; private set; } = null!;

    /// <summary>The object the templates are built under.</summary>
    public SceneObject? TemplateRoot { get; private set; }

    public IReadOnlyCollection<string> BuiltTemplates => _builtTemplates;

    /// <summary>Stores the shell's text callback and play mode, and reports the game's first loading text through the callback.</summary>
    public static void SetInitializeGameData(Action<string> callback, PlayMode playMode)
    {
        _reportText = callback;
        _playMode = playMode;
        Report(TextKey.LoadingStarMap);
        if (StartLoadAssetResource._package is { } package)
        {
            TemplatesLoadedFrom(location => PackageTemplates.Read(package, location));
        }
    }

    /// <summary>Replaces the shell's services for the games started from now on, for tests that run the game without a host.</summary>
    public static void UseServices(Func<EngineRuntime, IGameServices> create) => _services = create ?? throw new ArgumentNullException(nameof(create));

    internal static IGameServices CreateServices(EngineRuntime runtime) => _services(runtime);

    /// <summary>
    /// Gives the game a way to read its object templates from the package: a location such as
    /// "Assets/Templates/StarField.prefab.json" in, the template's JSON (or null when absent) out.
    /// A running game builds them at once, a game not started yet at its start.
    /// </summary>
    public static void TemplatesLoadedFrom(Func<string, string?> readTemplate)
    {
        ArgumentNullException.ThrowIfNull(readTemplate);
        _readTemplate = readTemplate;
        if (_running is { IsStarted: true, IsDestroyed: false } game)
        {
            game.BuildTemplates();
        }
    }

    protected override void OnCreate()
    {
        _running = this;
        Game = SceneObject.AddComponent<StarCatchGame>();
        Report(TextKey.Starting);
    }

    protected override void OnStart()
    {
        if (_readTemplate is not null)
        {
            BuildTemplates();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_running, this))
        {
            _running = null;
        }
    }

    private void BuildTemplates()
    {
        TemplateRoot ??= SceneObject.CreateChild("Templates");
        foreach (var name in GameTemplates.BuildInto(TemplateRoot, _readTemplate!, Runtime.Log, _builtTemplates))
        {
            _builtTemplates.Add(name);
        }
    }

    private static void Report(TextKey key)
    {
        if (_reportText is null)
        {
            return;
        }
        var language = EngineRuntime.HasCurrent ? GameLanguageIP.GetPlayerLanguage() : Language.English;
        _reportText(GameTexts.Display(key, language));
    }
}
