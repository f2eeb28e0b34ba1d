/*
 * Checks how a panel turns its widgets into draw calls. A test builds a scene, adds atlases and
 * sprites through the two helpers and calls Frame, which brings the panel's draw calls up to date;
 * the assertions then read their vertices, colours and textures. Later changes need another Frame
 * before they can be seen. Many expected counts rest on one number: a sliced sprite with borders
 * is nine quads, or 36 vertices, while a simple one is 4.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;

namespace Orvanta.UI.Tests;

/// <summary>Depth order, batching by material and texture, and rebuilding only what changed.</summary>
public class PanelBatchingTests
{
    private static UIAtlas MakeAtlas(UIScene scene, string name)
    {
        var atlas = scene.RootObject.AddComponent<UIAtlas>();
        // The borders of 8 on each side are what give a sliced "box" its nine cells.
        atlas.Load(new SpriteAtlas(name, new Texture(name, 64, 64), [new SpriteDefinition("box", 0, 0, 32, 32, 8, 8, 8, 8)]));
        return atlas;
    }

    private static UISprite AddSprite(UIScene scene, UIAtlas atlas, int depth, float x = 0)
    {
        var s = scene.Add<UISprite>($"Sprite{depth}");
        s.atlas = atlas;
        s.spriteName = "box";
        s.type = UIBasicSprite.Type.Sliced;
        s.depth = depth;
        s.localPosition = new Vector3(x, 0, 0);
        return s;
    }

    [Fact]
    public void ConsecutiveWidgetsSharingMaterialAndTextureBecomeOneDrawCall()
    {
        var scene = new UIScene();
        var a = MakeAtlas(scene, "a");
        for (var i = 0; i < 5; i++)
        {
            AddSprite(scene, a, i);
        }
        scene.Frame();

        var dc = Assert.Single(scene.Panel.drawCalls);
        Assert.Same(a.spriteMaterial, dc.material);
        Assert.Same(a.texture, dc.texture);
        Assert.Equal(5 * 36, dc.vertexCount);
    }

    [Fact]
    public void DepthOrdersWidgetsAndAnotherAtlasBetweenThemSplitsTheBatch()
    {
        var scene = new UIScene();
        var a = MakeAtlas(scene, "a");
        var b = MakeAtlas(scene, "b");
        // Added in the order 3, 2, 1 so that creation order cannot pass for depth order. By depth
        // the textures run a, b, a, and b in the middle keeps the two a sprites apart.
        AddSprite(scene, a, 3);
        AddSprite(scene, b, 2);
        AddSprite(scene, a, 1);
        scene.Frame();

        Assert.Equal([a.texture, b.texture, a.texture], scene.Panel.drawCalls.Select(d => d.texture));

        // At depth 5 the b sprite comes after both a sprites, which are now neighbours and merge,
        // leaving two draw calls.
        scene.Panel.widgets.Single(w => w.depth == 2).depth = 5;
        scene.Frame();
        Assert.Equal([a.texture, b.texture], scene.Panel.drawCalls.Select(d => d.texture));
    }

    [Fact]
    public void DrawCallVerticesAreInRootSpaceWithTheirQuadOrder()
    {
        var scene = new UIScene();
        scene.PanelObject.GetComponent<UIPanel>()!.localPosition = new Vector3(10, 20, 0);
        var t = scene.AddTexture(40, 30);
        t.localPosition = new Vector3(5, 5, 0);
        t.localScale = new Vector3(2, 2, 1);
        scene.Frame();

        var dc = Assert.Single(scene.Panel.drawCalls);
        // Panel and widget offsets add up to (15, 25), and 40 by 30 at scale 2 covers 80 by 60, so
        // the far corner is (95, 85). Corners run bottom left, top left, top right, bottom right.
        Assert.Equal([new(15, 25, 0), new(15, 85, 0), new(95, 85, 0), new(95, 25, 0)], dc.vertices.ToArray());
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], dc.uvs.ToArray());
    }

    [Fact]
    public void AChangedWidgetIsWrittenInPlaceWithoutRebuildingTheOthers()
    {
        var scene = new UIScene();
        var a = MakeAtlas(scene, "a");
        var sprites = Enumerable.Range(0, 3).Select(i => AddSprite(scene, a, i, i * 200)).ToList();
        scene.Frame();
        var rebatches = scene.Panel.rebatchCount;

        // A colour change and a move keep the vertex count, so each sprite can be rewritten in its
        // own stretch of the buffer.
        sprites[1].color = new Color(1f, 0f, 0f, 1f);
        sprites[2].localPosition += new Vector3(0, 50, 0);
        scene.Frame();

        Assert.Equal(rebatches, scene.Panel.rebatchCount);
        var dc = scene.Panel.drawCalls[0];
        Assert.Equal(Color.White, dc.colors[0]);
        // Sprites lie in depth order at 36 vertices each, so index 36 is the first vertex of the
        // second sprite and 72 that of the third. Index 0 staying white shows that the first was
        // not touched.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), dc.colors[36]);
        Assert.Equal(50f, dc.vertices[72].Y);
    }

    [Fact]
    public void AWidgetWhoseVertexCountChangesRebatches()
    {
        var scene = new UIScene();
        var a = MakeAtlas(scene, "a");
        var s = AddSprite(scene, a, 0);
        AddSprite(scene, a, 1);
        scene.Frame();

        // Going from 36 vertices to 4 shifts everything behind this sprite, so writing in place is
        // not possible and the batch is built again.
        s.type = UIBasicSprite.Type.Simple;
        scene.Frame();

        Assert.Equal(4 + 36, scene.Panel.drawCalls[0].vertexCount);
    }

    [Fact]
    public void HiddenAndDestroyedWidgetsLeaveTheBatch()
    {
        var scene = new UIScene();
        var a = MakeAtlas(scene, "a");
        var s0 = AddSprite(scene, a, 0);
        var s1 = AddSprite(scene, a, 1);
        scene.Frame();

        s0.SceneObject.SetActive(false);
        scene.Frame();
        Assert.Equal(36, scene.Panel.drawCalls[0].vertexCount);

        s1.SceneObject.Destroy();
        scene.Frame();
        // With no widget left the draw call itself must go, not stay behind with zero vertices.
        Assert.Empty(scene.Panel.drawCalls);
    }

    [Fact]
    public void PanelAlphaReachesTheVertexColours()
    {
        var scene = new UIScene();
        scene.AddTexture(10, 10);
        scene.Frame();

        // Only the panel changes here, not the widget, so its alpha has to mark the widgets'
        // colours for rewriting. A white widget at 0.25 gives exactly 0.25.
        scene.Panel.alpha = 0.25f;
        scene.Frame();

        Assert.Equal(0.25f, scene.Panel.drawCalls[0].colors[0].A);
    }

    [Fact]
    public void AnAtlasChangeRebuildsItsSprites()
    {
        var scene = new UIScene();
        var a = MakeAtlas(scene, "a");
        var s = AddSprite(scene, a, 0);
        scene.Frame();

        // The new "box" has no borders. The sprite is still of the sliced type, but with zero
        // borders it shrinks to a single quad, so both the border and the geometry must be read
        // again from the new data.
        a.Load(new SpriteAtlas("a2", new Texture("a2", 64, 64), [new SpriteDefinition("box", 0, 0, 64, 64)]));
        scene.Frame();

        Assert.Equal(Vector4.Zero, s.border);
        Assert.Equal(4, scene.Panel.drawCalls[0].vertexCount);
    }

    [Fact]
    public void AtlasSpritesMapAtlasPixelsToUpwardTextureCoordinates()
    {
        var scene = new UIScene();
        var atlas = scene.RootObject.AddComponent<UIAtlas>();
        // The last four numbers are the left, bottom, right and top borders. In a 100 by 200
        // texture they are 0.05, 0.03, 0.07 and 0.04, which gives inner lines at x 0.15 and 0.33
        // and at y 0.73 and 0.86.
        atlas.Load(new SpriteAtlas("a", new Texture("a", 100, 200), [new SpriteDefinition("s", 10, 20, 30, 40, 5, 6, 7, 8)]));
        var s = scene.Add<UISprite>("s", 30, 40);
        s.atlas = atlas;
        s.spriteName = "s";
        s.type = UIBasicSprite.Type.Sliced;

        var (_, uvs, _) = Geometry.Fill(s);

        // Outer: x 0.1..0.4, y from 1 - 60/200 to 1 - 20/200; inner lines at the borders.
        Geometry.Equal("0.1,0.7 0.1,0.73 0.15,0.73 0.15,0.7", uvs.Take(4).ToList(), 1e-5f, "first cell");
        // Skipping 32 of the 36 coordinates leaves the ninth cell, the top right corner.
        Geometry.Equal("0.33,0.86 0.33,0.9 0.4,0.9 0.4,0.86", uvs.Skip(32).ToList(), 1e-5f, "last cell");
    }
}
