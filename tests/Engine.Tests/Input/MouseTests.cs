/*
 * Checks the mouse's buttons, wheel, movement and cursor, and the runtime's pointer, through the
 * same headless frames as the keyboard. Events queued on Feed take effect in the next Frame, and
 * values are read in the probe's callback. Positions and cursor settings persist from frame to
 * frame, while edges, wheel turns and deltas belong to one frame.
 */
using System.Numerics;
using Orvanta.Engine.Input;

namespace Orvanta.Engine.Tests.Input;

public sealed class MouseTests
{
    private readonly HeadlessInput _input = new();

    [Theory]
    [InlineData(MouseButton.Left)]
    [InlineData(MouseButton.Right)]
    [InlineData(MouseButton.Middle)]
    [InlineData(MouseButton.Side)]
    [InlineData(MouseButton.Back)]
    public void EveryButtonGoesDownIsHeldAndComesUp(MouseButton button)
    {
        _input.Feed.MouseDown(button);
        // The tuple is IsDown, WentDown, WentUp; each edge is true for a single frame, while
        // IsDown spans the frames between them.
        var down = _input.Frame(i => (i.Mouse.IsDown(button), i.Mouse.WentDown(button), i.Mouse.WentUp(button)));
        var held = _input.Frame(i => (i.Mouse.IsDown(button), i.Mouse.WentDown(button), i.Mouse.WentUp(button)));
        _input.Feed.MouseUp(button);
        var up = _input.Frame(i => (i.Mouse.IsDown(button), i.Mouse.WentDown(button), i.Mouse.WentUp(button)));

        Assert.Equal((true, true, false), down);
        Assert.Equal((true, false, false), held);
        Assert.Equal((false, false, true), up);
    }

    [Fact]
    public void TheLeftButtonIsThePointerThatTheWidgetsRouteClicksFrom()
    {
        // The move and the press share a frame, so the press must already be seen at (30, 40); the
        // release waits for the second frame.
        _input.Feed.MouseMove(new Vector2(30, 40)).MouseDown(MouseButton.Left).NextFrame().MouseUp(MouseButton.Left);

        var down = _input.Frame(_ => (_input.Engine.Runtime.Pointer.Position, _input.Engine.Runtime.Pointer.WentDown));
        var up = _input.Frame(_ => _input.Engine.Runtime.Pointer.WentUp);

        Assert.Equal((new Vector2(30, 40), true), down);
        Assert.True(up);
    }

    [Fact]
    public void WheelTurnsOfAFrameAddUpAndAreGoneTheFrameAfter()
    {
        // The sum is taken per axis: 0 + 0.5 and 1 + 2 give (0.5, 3).
        _input.Feed.Scroll(new Vector2(0, 1)).Scroll(new Vector2(0.5f, 2));

        var turned = _input.Frame(i => i.Mouse.Wheel);
        var after = _input.Frame(i => i.Mouse.Wheel);

        Assert.Equal(new Vector2(0.5f, 3), turned);
        Assert.Equal(Vector2.Zero, after);
    }

    [Fact]
    public void MovesOfAFrameAddUpToItsDelta()
    {
        // Sets a known starting point in a frame of its own, so this first jump is not part of the
        // delta measured below.
        _input.Feed.MouseMove(new Vector2(100, 100));
        _input.Frame();
        _input.Feed.MouseMove(new Vector2(110, 95)).MouseMove(new Vector2(120, 90));

        // The two moves add (10, -5) and (10, -5), so the delta is (20, -10), the same as the end
        // point minus (100, 100).
        var moved = _input.Frame(i => (i.Mouse.Position, i.Mouse.Delta));
        var still = _input.Frame(i => i.Mouse.Delta);

        Assert.Equal((new Vector2(120, 90), new Vector2(20, -10)), moved);
        Assert.Equal(Vector2.Zero, still);
    }

    [Fact]
    public void TheCursorShapeAndVisibilityAreWhatTheGameAskedTheWindowFor()
    {
        var mouse = _input.Input.Mouse;
        Assert.Equal((MouseCursor.Default, true), (mouse.Cursor, mouse.CursorVisible));

        // Set on the probe directly, since Frame(read) would replace the callback and clear it
        // afterwards.
        _input.Probe.WhenUpdated = _ =>
        {
            mouse.Cursor = MouseCursor.PointingHand;
            mouse.CursorVisible = false;
        };
        _input.Frame();
        _input.Frame();

        // The ask stays until the game changes it; the frame's end clears only what happened.
        Assert.Equal((MouseCursor.PointingHand, false), (mouse.Cursor, mouse.CursorVisible));
    }
}
