/*
 * Tests which events still move or scale a button while its tween class is frozen. Each case
 * builds a scene with one button, sets the static isFreeze flag, the button's exemption and
 * sometimes Enabled, sends one event through Send, and compares the button after half a second
 * with its resting or pressed state. The freeze flags are static and outlive a scene, so Dispose
 * clears both after each test, and the collection attribute groups this class with others that
 * touch process-wide state.
 */
using System.Numerics;

namespace Orvanta.UI.Tests;

/// <summary>The class-wide freeze of the button tweens, the exemption per button, and the press started from code.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ButtonFreezeTests : IDisposable
{
    public enum Event
    {
        Press,
        Hover,
        Select,
        StartTweenScale,
        DragOver,
    }

    public void Dispose()
    {
        UIButtonScale.isFreeze = false;
        UIButtonOffset.isFreeze = false;
    }

    /// <summary>
    /// The position is deliberately not zero, so an offset that replaced the resting position
    /// instead of adding to it would be noticed.
    /// </summary>
    private static (UIScene Scene, UITexture Button) Button()
    {
        var scene = new UIScene();
        var button = scene.Add<UITexture>("Button", 100, 100);
        button.localPosition = new Vector3(10, 20, 0);
        return (scene, button);
    }

    /// <summary>
    /// All events but StartTweenScale go through the event handler interface, as input would.
    /// StartTweenScale is called on the tween itself, the way game code starts a press.
    /// </summary>
    private static void Send(IUIButtonTween tween, Event e)
    {
        var handler = (IUIEventHandler)tween;
        switch (e)
        {
            case Event.Press:
                handler.OnPress(true);
                break;
            case Event.Hover:
                handler.OnHover(true);
                break;
            case Event.Select:
                handler.OnSelect(true);
                break;
            case Event.StartTweenScale:
                tween.StartTweenScale(true);
                break;
            case Event.DragOver:
                handler.OnDragOver();
                break;
        }
    }

    /// <summary>
    /// Columns after the name: frozen, exempt, enabled, event, and whether the scale changes.
    /// Exemption beats the freeze but not a switched-off tween, while the press from code ignores
    /// both the freeze and the switch.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, Event, bool> ScaleCases => new()
    {
        { "not frozen: a press scales", false, false, true, Event.Press, true },
        { "frozen: a press does nothing", true, false, true, Event.Press, false },
        { "frozen: hover does nothing", true, false, true, Event.Hover, false },
        { "frozen: select does nothing", true, false, true, Event.Select, false },
        { "frozen but exempt: a press scales", true, true, true, Event.Press, true },
        { "frozen: the press from code still scales", true, false, true, Event.StartTweenScale, true },
        { "switched off: a press does nothing, exempt or not", false, true, false, Event.Press, false },
        { "switched off: the press from code still scales", false, false, false, Event.StartTweenScale, true },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void ScaleTweensObeyTheFreeze(string because, bool frozen, bool exempt, bool enabled, Event e, bool expectScaled)
    {
        var (scene, button) = Button();
        var tween = button.SceneObject.AddComponent<UIButtonScale>();
        // One frame runs while the tween is still enabled and not frozen; the flags under test are
        // set only after it.
        scene.Frame();
        tween.SetOutisFreeze(exempt);
        tween.Enabled = enabled;
        UIButtonScale.isFreeze = frozen;

        Send(tween, e);
        // Half a second has to cover the whole tween, because the result is compared with the
        // exact end value.
        scene.Frame(0.5);

        // A press ends at the pressed scale, hover and select at the hover scale. Where no change
        // is expected the button must still be at scale one.
        var expected = e == Event.Press || e == Event.StartTweenScale ? tween.pressed : tween.hover;
        Assert.True((expectScaled ? expected : Vector3.One) == button.localScale, $"{because}: scale {button.localScale}");
    }

    /// <summary>
    /// Unlike the scale tween, the offset tween ignores a press from code, and a drag coming back
    /// over the button moves it even when frozen.
    /// </summary>
    public static TheoryData<string, bool, bool, Event, bool> OffsetCases => new()
    {
        { "not frozen: a press moves", false, false, Event.Press, true },
        { "frozen: a press does nothing", true, false, Event.Press, false },
        { "frozen: select does nothing", true, false, Event.Select, false },
        { "frozen but exempt: a press moves", true, true, Event.Press, true },
        { "frozen: a drag coming back over still moves", true, false, Event.DragOver, true },
        { "the press from code never moves an offset", false, false, Event.StartTweenScale, false },
    };

    [Theory]
    [MemberData(nameof(OffsetCases))]
    public void OffsetTweensObeyTheFreezeExceptForDragOverAndOut(string because, bool frozen, bool exempt, Event e, bool expectMoved)
    {
        var (scene, button) = Button();
        var tween = button.SceneObject.AddComponent<UIButtonOffset>();
        scene.Frame();
        tween.SetOutisFreeze(exempt);
        UIButtonOffset.isFreeze = frozen;

        Send(tween, e);
        scene.Frame(0.5);

        var rest = new Vector3(10, 20, 0);
        // The pressed value is added to the resting position, whereas the scale tween's pressed
        // value is the end value itself.
        Assert.True((expectMoved ? rest + tween.pressed : rest) == button.localPosition, $"{because}: position {button.localPosition}");
    }

    [Fact]
    public void AnOffsetIsOnFreezeWhenFrozenOrSwitchedOff()
    {
        var (_, button) = Button();
        var tween = button.SceneObject.AddComponent<UIButtonOffset>();
        Assert.False(tween.isOnFreeze);
        tween.Enabled = false;
        Assert.True(tween.isOnFreeze);
        tween.Enabled = true;
        UIButtonOffset.isFreeze = true;
        Assert.True(tween.isOnFreeze);
        // Each tween class has its own flag, so freezing the offsets leaves the scales free.
        Assert.False(UIButtonScale.isFreeze);
    }

    [Fact]
    public void APressDraggedOffAndBackMovesTheOffsetOutAndIn()
    {
        var scene = new UIScene();
        var button = scene.Add<UITexture>("Button", 100, 100, new Vector2(0.5f, 0.5f));
        button.SceneObject.AddComponent<UIHitBox>();
        var tween = button.SceneObject.AddComponent<UIButtonOffset>();
        UIButtonOffset.isFreeze = true;
        tween.SetOutisFreeze(false);
        // Holds the pointer down x pixels to the right of (640, 360) for one frame of half a
        // second. The button is 100 wide, so 20 stays on it and 300 is well outside.
        void Pointer(float x, bool wentDown = false)
        {
            var p = scene.Runtime.Pointer;
            p.Position = new Vector2(640 + x, 360);
            p.IsDown = true;
            p.WentDown = wentDown;
            scene.Frame(0.5);
        }

        // The press itself is blocked by the freeze, so the button stays put here and also when
        // the pointer leaves it.
        Pointer(0, wentDown: true);
        Assert.Equal(Vector3.Zero, button.localPosition);
        Pointer(20);
        Pointer(300);
        Assert.Equal(Vector3.Zero, button.localPosition);
        Pointer(0);
        // The return over the button starts the movement, and this further frame gives it time to
        // reach the pressed offset.
        scene.Frame(0.5);
        Assert.Equal(tween.pressed, button.localPosition);
    }
}
