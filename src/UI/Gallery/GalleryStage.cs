using Orvanta.Engine;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>What both galleries stand on: a root on the 1280 × 720 design, the gallery's atlas on it, and one panel to batch their widgets.</summary>
internal static class GalleryStage
{
    public static (SceneObject Root, UIAtlas Atlas, SceneObject Panel) Build(EngineRuntime runtime, string name)
    {
        var rootObject = runtime.Scene.CreateObject(name);
        var root = rootObject.AddComponent<UIRoot>();
        root.designWidth = 1280;
        root.designHeight = 720;
        var atlas = rootObject.AddComponent<UIAtlas>();
        atlas.Load(GalleryArt.CreateAtlas());
        var panelObject = rootObject.CreateChild("Panel");
        panelObject.AddComponent<UIPanel>();
        return (rootObject, atlas, panelObject);
    }
}
