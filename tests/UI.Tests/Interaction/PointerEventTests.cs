/*
 * Checks pointer routing by feeding scripted pointer states into a UIScene and reading back what
 * each widget heard. TwoButtons builds two overlapping textures with a hit box and a Recorder
 * each, Pointer sets the state and runs one frame, and the Recorder lists keep the callbacks in
 * order of arrival. The tween tests take the same path but read the front widget's scale or
 * position once enough time has passed for the tween to finish.
 */
using System.Numerics;

namespace Orvanta.UI.Tests;

/// <summary>Pointer events reach the topmost hit box under the pointer; button tweens follow them.</summary>
public class PointerEventTests
{
    /// <summary>
    /// Turns each callback into one short string, so a single list comparison checks kind, count
    /// and order together.
    /// </summary>
    private sealed class Recorder : Orvanta.Engine.Scenes.Component, IUIEventHandler
    {
        public List<string> Events { get; } = new();

        public void OnPress(bool isPressed) => Events.Add(isPressed ? "press" : "release");

        public void OnClick() => Events.Add("click");

        public void OnHover(bool isOver) => Events.Add(isOver ? "hover" : "unhover");

        public void OnDragStart() => Events.Add("drag start");

        public void OnDrag(Vector2 delta) => Events.Add($"drag {delta.X},{delta.Y}");

        public void OnDragEnd() => Events.Add("drag end");
    }

    /// <summary>A 1280 × 720 window over the default root: window pixel (640, 360) is root (0, 0).</summary>
    private static (UIScene Scene, Recorder Back, Recorder Front) TwoButtons()
    {
        var scene = new UIScene();
        // Back covers x from -100 to 100 and Front, moved by 50, covers 0 to 100. So x = 60 lies
        // over both and depth decides, x = -60 meets Back only, and x = -500 meets neither.
        var back = scene.Add<UITexture>("Back", 200, 200, new Vector2(0.5f, 0.5f));
        var front = scene.Add<UITexture>("Front", 100, 100, new Vector2(0.5f, 0.5f));
        back.depth = 1;
        front.depth = 2;
        front.localPosition = new Vector3(50, 0, 0);
        foreach (var w in new UIWidget[] { back, front })
        {
            w.SceneObject.AddComponent<UIHitBox>();
        }
        return (scene, back.SceneObject.AddComponent<Recorder>(), front.SceneObject.AddComponent<Recorder>());
    }

    private static void Pointer(UIScene scene, float x, float y, bool down, bool wentDown = false, bool wentUp = false)
    {
        var p = scene.Runtime.Pointer;
        // Window y grows downwards and root y upwards, hence the minus: y = 10 becomes pixel 350.
        p.Position = new Vector2(640 + x, 360 - y);
        p.IsDown = down;
        // Both edges are rewritten on every call, so a press or release passed once lasts a single
        // frame.
        p.WentDown = wentDown;
        p.WentUp = wentUp;
        scene.Frame();
    }

    [Fact]
    public void AClickGoesToTheWidgetOnTop()
    {
        var (scene, back, front) = TwoButtons();
        scene.Frame();
        scene.Runtime.Pointer.Click(new Vector2(640 + 60, 360));
        scene.Frame();

        Assert.Equal(["hover", "press", "release", "click"], front.Events);
        Assert.Empty(back.Events);
    }

    [Fact]
    public void HoverMovesBetweenWidgets()
    {
        var (scene, back, front) = TwoButtons();
        Pointer(scene, 60, 0, false);
        Pointer(scene, -60, 0, false);
        Pointer(scene, -500, 0, false);

        Assert.Equal(["hover", "unhover"], front.Events);
        Assert.Equal(["hover", "unhover"], back.Events);
    }

    [Fact]
    public void APressThatMovesBecomesADragAndDoesNotClick()
    {
        var (scene, back, _) = TwoButtons();
        Pointer(scene, -60, 0, true, wentDown: true);
        Pointer(scene, -70, 0, true);
        // Window y falls from 360 to 350, yet the expected delta is +10: drags are reported with y
        // upwards.
        Pointer(scene, -80, 10, true);
        Pointer(scene, -80, 10, false, wentUp: true);

        Assert.Equal(["hover", "press", "drag start", "drag -10,0", "drag -10,10", "release", "drag end"], back.Events);
    }

    [Fact]
    public void ButtonScaleTweensToHoverAndPressedScales()
    {
        var (scene, _, _) = TwoButtons();
        var front = scene.Panel.widgets.Single(w => w.depth == 2);
        var tween = front.SceneObject.AddComponent<UIButtonScale>();
        Pointer(scene, 60, 0, false);
        for (var i = 0; i < 20; i++)
        {
            // Twenty steps of 0.02 make 0.4 s, twice the 0.2 s duration, so the tween has reached
            // its end.
            scene.Frame(0.02);
        }
        Assert.Equal(1.1f, front.localScale.X, 1e-5f);

        Pointer(scene, 60, 0, true, wentDown: true);
        for (var i = 0; i < 20; i++)
        {
            scene.Frame(0.02);
        }
        Assert.Equal(1.05f, front.localScale.X, 1e-5f);
        Assert.Equal(0.2f, tween.duration);
    }

    [Fact]
    public void ButtonOffsetMovesWhilePressedAndBackAfter()
    {
        var (scene, _, _) = TwoButtons();
        var front = scene.Panel.widgets.Single(w => w.depth == 2);
        front.SceneObject.AddComponent<UIButtonOffset>();
        Pointer(scene, 60, 0, true, wentDown: true);
        scene.Frame(0.5);
        // The press adds (2, -2) to the resting (50, 0), and the 0.5 s frame completes the move.
        Assert.Equal(new Vector3(52, -2, 0), front.localPosition);

        Pointer(scene, 60, 0, false, wentUp: true);
        scene.Frame(0.5);
        Assert.Equal(new Vector3(50, 0, 0), front.localPosition);
    }
}
