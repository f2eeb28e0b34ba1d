/*
 * Loads a small screen from JSON and checks the geometry that comes out of it. The loader turns
 * type and field names into components, one frame makes the panel build its draw calls, and the
 * test then reads the root's height and the single draw call.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.SceneData;

namespace Orvanta.UI.Tests;

/// <summary>Screens come from scene data: the toolkit's fields are set by name before the widgets come alive.</summary>
public class SceneDataTests
{
    /// <summary>
    /// The pivot [0, 0] puts localPosition at the widget's bottom-left corner, which fixes the
    /// vertices expected below.
    /// </summary>
    private const string Screen = """
        { "objects": [ { "name": "Screen Root",
            "components": [ { "type": "Orvanta.UI.UIRoot", "fields": { "designWidth": 800, "designHeight": 600 } } ],
            "children": [ { "name": "Screen Panel",
              "components": [ { "type": "Orvanta.UI.UIPanel" } ],
              "children": [ { "name": "Timer",
                "components": [ { "type": "Orvanta.UI.UITexture", "fields": {
                  "mTexture": { "texture": "white" }, "mWidth": 40, "mHeight": 20, "mPivot": [0, 0],
                  "localPosition": [10, 5, 0], "mType": "Filled", "mFillDirection": "Horizontal", "mFillAmount": 0.5 } } ] } ] } ] } ] }
        """;

    [Fact]
    public void AScreenFromSceneDataDrawsItsWidgets()
    {
        var scene = new UIScene();
        var white = new Texture("white", 4, 4);
        // A name the resolver does not know yields null, so the texture arrives only if the JSON
        // name is passed through unchanged.
        new SceneDataLoader(resolveTexture: name => name == "white" ? white : null).Load(Screen, scene.Runtime.Scene);

        scene.Frame();

        var root = scene.Runtime.Scene.FindObject("Screen Root")!.GetComponent<UIRoot>()!;
        var panel = scene.Runtime.Scene.FindObject("Screen Panel")!.GetComponent<UIPanel>()!;
        Assert.Equal(600, root.activeHeight);
        var dc = Assert.Single(panel.drawCalls);
        Assert.Same(white, dc.texture);
        // Half of the 40 units is filled, so x runs from 10 to 30 while y keeps its full 5 to 25.
        // The third vertex is the top right, where u stops at 0.5 as well.
        Assert.Equal([new(10, 5, 0), new(10, 25, 0), new(30, 25, 0), new(30, 5, 0)], dc.vertices.ToArray());
        Assert.Equal(new Vector2(0.5f, 1f), dc.uvs[2]);
    }
}
