/*
 * Tests resizing a widget by dragging a handle, and the ray and plane arithmetic underneath. The
 * rig builds a target and a separate handle, and its drag method plays a whole press, move and
 * release, one frame per pointer state. Tests set limits, callbacks or the ray projection on the
 * rig first, then drag and read the target's size and position. The last tests call the plane
 * directly, without a scene.
 */
using System.Numerics;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI.Tests;

/// <summary>Drag handles resize their target along the pointer ray's hits on the target's plane.</summary>
public class DragResizeTests
{
    /// <summary>A 200 × 100 target with its pivot at the bottom left on (0, 0), and a handle on its bottom-right corner.</summary>
    private sealed class Rig
    {
        public Rig(float panelScale = 1f)
        {
            Scene.Panel.localScale = new Vector3(panelScale, panelScale, 1f);
            Target = Scene.Add<UITexture>("Target", 200, 100);
            var handle = Scene.PanelObject.CreateChild("Handle");
            var box = handle.AddComponent<UIHitBox>();
            // The handle object has no widget to copy a size from, so the box gets its own: x from
            // 180 to 220 and y from -20 to 20 in panel units.
            box.matchWidget = false;
            box.center = new Vector2(200, 0);
            box.size = new Vector2(40, 40);
            Resize = handle.AddComponent<UIDragResize>();
            Resize.target = Target;
            Resize.minWidth = 10;
            Resize.minHeight = 10;
            // Brings the components to life before the first pointer event.
            Scene.Frame();
        }

        public UIScene Scene { get; } = new();

        public UITexture Target { get; }

        public UIDragResize Resize { get; }

        public UISprite Sprite(int width, int height)
        {
            var s = Scene.Add<UISprite>("Limit", width, height);
            // The sprite just carries a width and a height to read as a limit; inactive, it takes
            // no part in the scene.
            s.SceneObject.SetActive(false);
            return s;
        }

        /// <summary>Presses at the handle (root units), moves past the drag threshold, then by each step, and lets go.</summary>
        public void Drag(params Vector2[] moves)
        {
            // (195, 5) lies inside the handle's box in panel units. The pointer works in root
            // units, so the point is multiplied by the panel's scale.
            var start = new Vector2(195, 5) * Scene.Panel.localScale.X;
            Pointer(start, wentDown: true);
            // These 10 units go into starting the drag and do not count towards the size: a
            // following move of 50 takes the width from 200 to 250, not 260.
            var at = start + new Vector2(10, 0);
            Pointer(at);
            foreach (var m in moves)
            {
                // Moves add up, so each is relative to the previous pointer position, not to the
                // start.
                at += m;
                Pointer(at);
            }
            // The release repeats the last position, so it adds no further movement.
            Pointer(at, wentUp: true);
        }

        private void Pointer(Vector2 root, bool wentDown = false, bool wentUp = false)
        {
            var p = Scene.Runtime.Pointer;
            // The window is 1280 × 720 with one pixel per unit. Its y axis points down and the
            // root's points up, hence the minus sign.
            p.Position = new Vector2(640 + root.X, 360 - root.Y);
            p.IsDown = !wentUp;
            p.WentDown = wentDown;
            p.WentUp = wentUp;
            Scene.Frame();
        }
    }

    /// <summary>
    /// The pivot names the edges that move; the opposite ones stay. Since the target's own pivot is
    /// at its bottom left, moving the bottom edge by -30 gives height 130 and y = -30. Dragging the
    /// top left by (50, -30) gives 150 × 70 and x = 50. At the minimum height of 10 the bottom edge
    /// stops at y = 90, with the top still at 100.
    /// </summary>
    public static TheoryData<string, UIWidget.Pivot, float, float, int, int, float, float> Cases => new()
    {
        { "bottom right, out", UIWidget.Pivot.BottomRight, 50, -30, 250, 130, 0, -30 },
        { "bottom right, in", UIWidget.Pivot.BottomRight, -50, 30, 150, 70, 0, 30 },
        { "right only", UIWidget.Pivot.Right, 50, -30, 250, 100, 0, 0 },
        { "top left", UIWidget.Pivot.TopLeft, 50, -30, 150, 70, 50, 0 },
        { "below the minimum", UIWidget.Pivot.BottomRight, -500, 500, 10, 10, 0, 90 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSideOfThePivotFollowsThePointer(string because, UIWidget.Pivot pivot, float dx, float dy, int width, int height, float x, float y)
    {
        var rig = new Rig();
        rig.Resize.pivot = pivot;
        rig.Drag(new Vector2(dx, dy));

        Assert.True((width, height, new Vector3(x, y, 0)) == (rig.Target.width, rig.Target.height, rig.Target.localPosition),
            $"{because}: {rig.Target.width} x {rig.Target.height} at {rig.Target.localPosition}");
        Assert.False(rig.Resize.isDragging);
    }

    [Fact]
    public void InAScaledPanelTheEdgeStillFollowsThePointer()
    {
        var rig = new Rig(panelScale: 2f);
        rig.Drag(new Vector2(50, -30));
        // At a panel scale of 2, a pointer move of 50 × 30 is 25 × 15 in the target's units, so
        // 200 × 100 becomes 225 × 115.
        Assert.Equal((225, 115), (rig.Target.width, rig.Target.height));
    }

    [Fact]
    public void TheLimitSpritesAreTakenAtTheFirstDragAndKept()
    {
        var rig = new Rig();
        var min = rig.Sprite(150, 80);
        var max = rig.Sprite(260, 120);
        rig.Resize.Mintraget = min;
        rig.Resize.Maxtraget = max;

        // Unlimited, this drag would leave 100 × 0; the sprite raises it to 150 × 80.
        rig.Drag(new Vector2(-100, 100));
        Assert.Equal((150, 80), (rig.Target.width, rig.Target.height));

        // The sprites change after their sizes were copied into the number fields, so the
        // following drags must still stop at 150 × 80 and 260 × 120.
        min.width = 20;
        min.height = 20;
        max.width = 1000;
        // The handle hangs under the panel, not the target, so the same press still finds it after
        // the target has shrunk.
        rig.Drag(new Vector2(-100, 100));
        Assert.Equal((150, 80), (rig.Target.width, rig.Target.height));
        rig.Drag(new Vector2(500, -500));
        Assert.Equal((260, 120), (rig.Target.width, rig.Target.height));
        Assert.Equal((150, 80, 260, 120), (rig.Resize.minWidth, rig.Resize.minHeight, rig.Resize.maxWidth, rig.Resize.maxHeight));
    }

    [Fact]
    public void ARayParallelToTheTargetLeavesItUnchanged()
    {
        var rig = new Rig();
        // The rays run along x at z = -100 and never meet the target's plane at z = 0. Without a
        // hit there is no size to compute, and the callback must stay silent too.
        rig.Scene.Root.events.rayProjection = p => new UIRay(new Vector3(p, -100), Vector3.UnitX);
        var calls = 0;
        rig.Resize.onDragCallback = () => calls++;

        rig.Drag(new Vector2(50, -30), new Vector2(10, 10));

        Assert.Equal((200, 100, Vector3.Zero), (rig.Target.width, rig.Target.height, rig.Target.localPosition));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ARayThatTurnsParallelMidDragKeepsTheLastSize()
    {
        var rig = new Rig();
        var steps = 0;
        // The lambda reads the running step count. The frame that starts the drag makes it 1 and
        // the first move 2, so the second move gets a ray parallel to the plane and the size stays
        // at 250 × 130.
        rig.Scene.Root.events.rayProjection = p => new UIRay(new Vector3(p, -100), steps >= 2 ? new Vector3(0, 1, 0) : Vector3.UnitZ);
        rig.Resize.onDragCallback = () => steps++;

        rig.Drag(new Vector2(50, -30), new Vector2(100, -100));

        Assert.Equal((250, 130), (rig.Target.width, rig.Target.height));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void EachDragStepCallsBackAndTellsTheTargetsObjectsToUpdateTheirAnchors(bool updateAnchors, int anchorCallsPerStep)
    {
        var rig = new Rig();
        // One counter sits on the target and one on its child, to show that the update reaches
        // objects below the target as well.
        var mine = rig.Target.SceneObject.AddComponent<AnchorCounter>();
        var child = rig.Target.SceneObject.CreateChild("Child").AddComponent<AnchorCounter>();
        var calls = 0;
        rig.Resize.updateAnchors = updateAnchors;
        rig.Resize.onDragCallback = () => calls++;

        rig.Drag(new Vector2(10, 0), new Vector2(10, 0));

        // The frame that starts the drag also drags (by nothing), then one step per move.
        Assert.Equal(3, calls);
        // With updateAnchors on, both counters must match the three steps; with it off they stay
        // at zero although the callback still runs.
        Assert.Equal((3 * anchorCallsPerStep, 3 * anchorCallsPerStep), (mine.Calls, child.Calls));
    }

    /// <summary>
    /// The plane is z = 0. From z = 10 looking along +z the crossing would lie at distance -10,
    /// behind the origin, so it is no hit. The slanted ray moves as far in x as in z, so from z =
    /// -10 it lands at x = 10.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Planes => new()
    {
        { "straight on", new Vector3(0, 0, -10), Vector3.UnitZ, new Vector3(0, 0, 0), true },
        { "from behind the plane, looking away", new Vector3(0, 0, 10), Vector3.UnitZ, Vector3.Zero, false },
        { "along the plane", new Vector3(0, 0, -10), Vector3.UnitX, Vector3.Zero, false },
        { "at a slant", new Vector3(0, 0, -10), Vector3.Normalize(new Vector3(1, 0, 1)), new Vector3(10, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void RaysHitTheWidgetPlaneInFrontOfThem(string because, Vector3 origin, Vector3 direction, Vector3 expected, bool hits)
    {
        var plane = UIPlane.Through(Vector3.Zero, new Vector3(0, 1, 0), Vector3.UnitX);
        var ray = new UIRay(origin, direction);
        var hit = plane.Raycast(ray, out var distance);
        Assert.True(hits == hit, because);
        // The distance has a meaning just for a hit, so misses are not compared with a point.
        if (hits)
        {
            // The slanted direction is normalised, which involves a square root, so the point is
            // compared with a small tolerance.
            Assert.True(Vector3.Distance(expected, ray.GetPoint(distance)) < 1e-4f, because);
        }
    }

    [Fact]
    public void PointsInALineGiveNoPlane()
    {
        // Points in a line span no area, so their cross product is zero and there is no normal.
        // The ray below would hit the plane z = 0, so the miss comes from the missing normal
        // alone.
        var plane = UIPlane.Through(Vector3.Zero, Vector3.UnitX, new Vector3(2, 0, 0));
        Assert.Equal(Vector3.Zero, plane.normal);
        Assert.False(plane.Raycast(new UIRay(new Vector3(0, 0, -1), Vector3.UnitZ), out _));
    }

    private sealed class AnchorCounter : Component
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Nothing here calls this private method; the resize has to reach it by its name, so
        /// renaming it would leave the count at zero.
        /// </summary>
        private void UpdateAnchors() => Calls++;
    }
}
