using Orvanta.Engine;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Scenes;

namespace Orvanta.Packages;

/// <summary>An object template of a package: scene data that can be instantiated any number of times.</summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string location, string sceneDataJson)
    {
        Location = location;
        SceneDataJson = sceneDataJson;
    }

    public string Location { get; }

    public string SceneDataJson { get; }

    /// <summary>Builds the template's objects under <paramref name="parent"/> (or at the scene's root) and returns the top-level ones.</summary>
    public IReadOnlyList<SceneObject> Instantiate(SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? EngineRuntime.Current.Scene;
        return new SceneDataLoader().Load(SceneDataJson, scene, parent);
    }
}
