using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Time;

namespace Orvanta.UI.Tests;

/// <summary>A runtime on a manual clock with a root and one panel, for building widgets under.</summary>
internal sealed class UIScene
{
    public UIScene(int windowWidth = 1280, int windowHeight = 720)
    {
        // Clock is already set here, because property initialisers run before the constructor's
        // body.
        Runtime = new EngineRuntime(Clock) { WindowSize = (windowWidth, windowHeight) };
        RootObject = Runtime.Scene.CreateObject("UI Root");
        Root = RootObject.AddComponent<UIRoot>();
        PanelObject = RootObject.CreateChild("Panel");
        Panel = PanelObject.AddComponent<UIPanel>();
    }

    public ManualClock Clock { get; } = new();

    public EngineRuntime Runtime { get; }

    public SceneObject RootObject { get; }

    public UIRoot Root { get; }

    public SceneObject PanelObject { get; }

    public UIPanel Panel { get; }

    /// <summary>The headless twin of the keyboard, mouse and pads, played in at the start of each frame.</summary>
    public Orvanta.Engine.Input.InputFeed Input { get; } = new();

    /// <summary>
    /// Without a parent the widget goes under the panel, and without a pivot it gets (0, 0).
    /// </summary>
    public T Add<T>(string name, int width = 100, int height = 100, Vector2? pivot = null, SceneObject? parent = null) where T : UIWidget, new()
    {
        var o = (parent ?? PanelObject).CreateChild(name);
        var w = o.AddComponent<T>();
        w.pivot = pivot ?? Vector2.Zero;
        w.width = width;
        w.height = height;
        return w;
    }

    /// <summary>A texture sprite over a whole texture of the given size, its rectangle from (0, 0).</summary>
    public UITexture AddTexture(int width, int height, int textureWidth = 100, int textureHeight = 100)
    {
        var t = Add<UITexture>("Texture", width, height);
        t.texture = new Texture("test", textureWidth, textureHeight);
        return t;
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Input.ApplyTo(Runtime);
        Runtime.Tick();
    }
}
