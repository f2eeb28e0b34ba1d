using Orvanta.Engine.Logging;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Scenes;

namespace Orvanta.SampleGame;

/// <summary>The object templates the game ships in its package, and how it builds them into the scene.</summary>
public static class GameTemplates
{
    public const string Folder = "Assets/Templates/";
    public const string Suffix = ".prefab.json";

    public static IReadOnlyList<string> Names { get; } = ["StarField"];

    /// <summary>
    /// The about page's badge, placed by asset reference: the package builder gives each asset
    /// the GUID of its location, "Assets/Templates/AboutBadge.prefab" (the first 16 bytes of its
    /// SHA-256), and the game names it by that GUID alone, as scene data does.
    /// </summary>
    public const string AboutBadgeGuid = "3080a47de0ccf3056cca24c3b785adc9";

    /// <summary>Package locations of the templates, in the order they are built.</summary>
    public static IReadOnlyList<string> Locations { get; } = Names.Select(LocationOf).ToArray();

    public static string LocationOf(string name) => Folder + name + Suffix;

    /// <summary>
    /// Builds every template that <paramref name="readTemplate"/> finds under <paramref name="parent"/>,
    /// except those named in <paramref name="skip"/>, and returns the names built. A template that is
    /// missing or cannot be built is logged and skipped: the game plays the same without it, only
    /// with its defaults.
    /// </summary>
    public static IReadOnlyList<string> BuildInto(SceneObject parent, Func<string, string?> readTemplate, EngineLog log,
        IReadOnlyCollection<string>? skip = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(readTemplate);
        var built = new List<string>();
        foreach (var name in Names)
        {
            if (skip?.Contains(name) == true)
            {
                continue;
            }
            var location = LocationOf(name);
            string? json;
            try
            {
                json = readTemplate(location);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                log.Warning($"The object template {location} could not be read ({e.Message}); the game goes on with its defaults.");
                continue;
            }
            if (json is null)
            {
                log.Info($"The package has no object template {location}; the game goes on with its defaults.");
                continue;
            }
            try
            {
                new SceneDataLoader().Load(json, parent.Scene, parent);
                built.Add(name);
            }
            catch (SceneDataException e)
            {
                log.Warning($"The object template {location} could not be built ({e.Message}); the game goes on with its defaults.");
            }
        }
        return built;
    }
}
