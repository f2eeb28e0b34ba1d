/*
 * Checks how gamepad events become the state a game reads: connection, buttons, sticks and
 * triggers with their dead zone, and whether a change causes a frame to be drawn. Events are
 * queued on the feed and take effect in the next call to Frame, whose callback returns what is
 * seen during that frame. The one-frame flags such as WentDown therefore have to be read inside
 * the callback, and two calls in a row show that they last a single frame.
 */
using Orvanta.Engine.Input;

namespace Orvanta.Engine.Tests.Input;

public sealed class GamepadTests
{
    private readonly HeadlessInput _input = new();

    [Fact]
    public void APadComesAndGoesWithItsNameAndTheFirstConnectedSlotIsTheOneAGameReads()
    {
        Assert.Null(_input.Input.Gamepads.First);
        // Slots 0 and 1 stay empty, so First has to pass over them and give index 2.
        _input.Feed.PadConnect(2, "Arcade stick");

        var came = _input.Frame(i => (i.Gamepads[2].IsConnected, i.Gamepads[2].WentConnected, i.Gamepads[2].Name, i.Gamepads.First?.Index));
        var stayed = _input.Frame(i => i.Gamepads[2].WentConnected);
        _input.Feed.PadDisconnect(2);
        var went = _input.Frame(i => (i.Gamepads[2].IsConnected, i.Gamepads[2].WentDisconnected, i.Gamepads[2].Name, i.Gamepads.First));

        Assert.Equal((true, true, "Arcade stick", (int?)2), came);
        Assert.False(stayed);
        Assert.Equal((false, true, "", (Gamepad?)null), went);
    }

    [Theory]
    [InlineData(GamepadButton.South)]
    [InlineData(GamepadButton.East)]
    [InlineData(GamepadButton.DPadLeft)]
    [InlineData(GamepadButton.Start)]
    [InlineData(GamepadButton.RightStick)]
    public void ButtonsGoDownAreHeldAndComeUp(GamepadButton button)
    {
        _input.Feed.PadConnect(0).PadDown(0, button);
        var down = _input.Frame(i => (i.Gamepads[0].IsDown(button), i.Gamepads[0].WentDown(button)));
        var held = _input.Frame(i => (i.Gamepads[0].IsDown(button), i.Gamepads[0].WentDown(button)));
        _input.Feed.PadUp(0, button);
        var up = _input.Frame(i => (i.Gamepads[0].IsDown(button), i.Gamepads[0].WentUp(button)));

        Assert.Equal((true, true), down);
        Assert.Equal((true, false), held);
        Assert.Equal((false, true), up);
    }

    [Fact]
    public void APadThatGoesAwayLetsGoOfItsButtonsAndItsAxesRest()
    {
        _input.Feed.PadConnect(0).PadDown(0, GamepadButton.South).PadAxis(0, GamepadAxis.LeftX, 1f);
        // This frame puts the button down and the axis over before the pad goes. The release seen
        // in the next frame then comes from the disconnect alone, as no PadUp is queued.
        _input.Frame();
        _input.Feed.PadDisconnect(0);

        var seen = _input.Frame(i => (i.Gamepads[0].IsDown(GamepadButton.South), i.Gamepads[0].WentUp(GamepadButton.South), i.Gamepads[0].RawAxis(GamepadAxis.LeftX)));

        Assert.Equal((false, true, 0f), seen);
    }

    /// <summary>
    /// The expected values follow from the stick's length: (length - 0.2) / 0.8, at most 1, along
    /// the same direction. For (0.15, 0.15) the length is 0.2121, which gives 0.0152, or 0.0107 on
    /// each axis. For (0.15, -0.1) it is 0.18, inside the zone, so both read zero.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Sticks => new()
    {
        { "at rest", 0f, 0f, 0f, 0f },
        { "worn, resting a little off centre", 0.15f, -0.1f, 0f, 0f },
        { "just past the zone, stretched from zero", 0.6f, 0f, 0.5f, 0f },
        { "all the way", 1f, 0f, 1f, 0f },
        { "a diagonal inside the zone on each axis but not by length", 0.15f, 0.15f, 0.0107f, 0.0107f },
        { "past the round edge, kept to the unit length", 1f, 1f, 0.7071f, 0.7071f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void SticksReadZeroInsideTheirRoundDeadZoneAndStretchTheRestOfTheirRange(string where, float x, float y, float readX, float readY)
    {
        _ = where;
        _input.Input.Gamepads.DeadZone = 0.2f;
        _input.Feed.PadConnect(0).PadAxis(0, GamepadAxis.LeftX, x).PadAxis(0, GamepadAxis.LeftY, y);

        var stick = _input.Frame(i => i.Gamepads[0].LeftStick);

        Assert.Equal(readX, stick.X, 3);
        Assert.Equal(readY, stick.Y, 3);
        // The raw value stays as it was fed, whatever the dead zone does to the stick.
        Assert.Equal(x, _input.Input.Gamepads[0].RawAxis(GamepadAxis.LeftX));
    }

    /// <summary>
    /// The zone is not set here, and 0.6 reading as 0.5 fits the same 0.2: 0.4 / 0.8. A negative
    /// value reads as rest.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    public void TriggersRunFromRestToOneWithTheDeadZoneTakenOut(float raw, float read)
    {
        _input.Feed.PadConnect(0).PadAxis(0, GamepadAxis.RightTrigger, raw);

        Assert.Equal(read, _input.Frame(i => i.Gamepads[0].Axis(GamepadAxis.RightTrigger)), 3);
    }

    [Fact]
    public void AStickMovedOnlyInsideItsDeadZoneIsNoActivitySoTheFrameIsNotDrawnForIt()
    {
        _input.Feed.PadConnect(0);
        // Lets any drawing caused by the connection happen before the baseline count is taken.
        _input.Frame();
        var drawn = _input.FramesDrawn;

        _input.Feed.PadAxis(0, GamepadAxis.LeftX, 0.1f);
        _input.Frame();
        var afterNoise = _input.FramesDrawn;
        _input.Feed.PadAxis(0, GamepadAxis.LeftX, 0.9f);
        _input.Frame();

        Assert.Equal(drawn, afterNoise);
        Assert.Equal(drawn + 1, _input.FramesDrawn);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(0.95f)]
    [InlineData(float.NaN)]
    public void ADeadZoneOutsideItsRangeIsRefused(float zone)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.Input.Gamepads.DeadZone = zone);
    }

    [Fact]
    public void ASlotThatDoesNotExistIsRefusedWhenQueuedNotWhenPlayed()
    {
        // Slots count from zero, so this index is one past the last. The empty feed afterwards
        // shows that the refused event was not queued.
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.Feed.PadConnect(Gamepads.Slots));
        Assert.True(_input.Feed.IsEmpty);
    }
}
