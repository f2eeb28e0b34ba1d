/*
 * Builds the small scene the sprite and label benchmarks draw in. The constructor puts the root
 * and the atlas on one object and the panel on its child, and AddSprite hangs sprites under that
 * panel. Nothing here advances a frame: callers run the panel's LateUpdate, or a sprite's OnFill,
 * themselves.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Time;

namespace Orvanta.UI.Bench;

/// <summary>A runtime with a root, a panel and one atlas of a bordered box and a small tile.</summary>
internal sealed class BenchScene
{
    public BenchScene()
    {
        Runtime = new EngineRuntime(new ManualClock());
        var root = Runtime.Scene.CreateObject("UI Root");
        root.AddComponent<UIRoot>();
        var panelObject = root.CreateChild("Panel");
        Panel = panelObject.AddComponent<UIPanel>();
        Atlas = root.AddComponent<UIAtlas>();
        Atlas.Load(new SpriteAtlas("bench", new Texture("bench", 256, 256),
        [
            new SpriteDefinition("box", 0, 0, 64, 64, 16, 16, 16, 16),
            new SpriteDefinition("tile", 64, 0, 32, 32, PaddingLeft: 2, PaddingRight: 2, PaddingBottom: 2, PaddingTop: 2),
        ]));
    }

    public EngineRuntime Runtime { get; }

    public UIPanel Panel { get; }

    public UIAtlas Atlas { get; }

    /// <summary>
    /// The name must be "box" or "tile", the two sprites loaded above; it also names the new scene
    /// object.
    /// </summary>
    public UISprite AddSprite(string spriteName, UIBasicSprite.Type type, int width, int height, Vector3 position = default)
    {
        var o = Panel.SceneObject.CreateChild(spriteName);
        var s = o.AddComponent<UISprite>();
        s.atlas = Atlas;
        s.spriteName = spriteName;
        s.type = type;
        s.width = width;
        s.height = height;
        s.localPosition = position;
        return s;
    }
}
