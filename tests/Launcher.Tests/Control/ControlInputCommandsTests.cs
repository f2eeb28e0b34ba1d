/*
 * Tests the text commands of the control channel against a real engine runtime. Send parses a
 * command into an InputFeed and applies the feed to the runtime, and the tests then read keyboard
 * and gamepad state from the runtime's input. A null answer means the command was understood;
 * otherwise the answer says what was wrong. The clock is manual and frames pass only where a test
 * calls Tick.
 */
using Orvanta.Engine;
using Orvanta.Engine.Input;
using Orvanta.Engine.Time;

namespace Orvanta.Launcher.Tests.Control;

/// <summary>The control channel's key, text and pad commands reach the engine's input as a player's would; bad ones are answered by name.</summary>
public sealed class ControlInputCommandsTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(new ManualClock());
    private readonly InputFeed _feed = new();

    /// <summary>
    /// Applies the feed even after a refused command, so that anything wrongly queued by it would
    /// show up in the engine's input.
    /// </summary>
    private string? Send(string command)
    {
        var problem = ControlInputCommands.Apply(command, _feed);
        _feed.ApplyTo(_runtime);
        return problem;
    }

    /// <summary>
    /// The flags are held, went down and went up. A tap such as "key left" sets both edges but
    /// leaves the key not held, while "key Left down" stays held with no up edge. Names match in
    /// any case, and Return stands for Enter.
    /// </summary>
    [Theory]
    [InlineData("key Left down", Key.Left, true, true, false)]
    [InlineData("key left", Key.Left, false, true, true)]
    [InlineData("key Space press", Key.Space, false, true, true)]
    [InlineData("key Return", Key.Enter, false, true, true)]
    [InlineData("key d down", Key.D, true, true, false)]
    public void KeyCommandsHoldOrTapTheNamedKey(string command, Key key, bool held, bool wentDown, bool wentUp)
    {
        Assert.Null(Send(command));

        var keyboard = _runtime.Input.Keyboard;
        Assert.Equal((held, wentDown, wentUp), (keyboard.IsDown(key), keyboard.WentDown(key), keyboard.WentUp(key)));
    }

    [Fact]
    public void KeyUpLetsGoOfAKeyHeldByAnEarlierCommand()
    {
        Send("key Right down");
        // Ends the frame of the first command, so the release is seen in a later frame than the
        // press, as with a key really held.
        _runtime.Tick();

        Assert.Null(Send("key Right up"));
        Assert.True(_runtime.Input.Keyboard.WentUp(Key.Right));
    }

    [Fact]
    public void TextTypesTheRestOfTheLineSpacesIncluded()
    {
        // Text after the first space is taken whole, so the spaces, the comma and a character
        // outside ASCII must survive.
        Assert.Null(Send("text Hello, wide world \u00e9"));

        Assert.Equal("Hello, wide world \u00e9", _runtime.Input.Keyboard.Text);
    }

    [Fact]
    public void PadCommandsConnectAPadPressItsButtonsAndLeanItsSticks()
    {
        Assert.Null(Send("pad connect Test stick"));
        Assert.Null(Send("pad button South down"));
        // Naming slot 0 reaches the same pad as the commands without a slot, as the combined check
        // below shows.
        Assert.Null(Send("pad 0 axis LeftX -1"));
        Assert.Null(Send("pad 2 connect"));

        var pad = _runtime.Input.Gamepads[0];
        Assert.Equal(("Test stick", true, -1f), (pad.Name, pad.IsDown(GamepadButton.South), pad.Axis(GamepadAxis.LeftX)));
        Assert.True(_runtime.Input.Gamepads[2].IsConnected);
        // Without a slot this disconnects pad 0, and the pad object fetched earlier must show it.
        Assert.Null(Send("pad disconnect"));
        Assert.False(pad.IsConnected);
    }

    /// <summary>
    /// "key 65" is listed because .NET's enum parsing accepts numbers as well as names; a key must
    /// be given by name.
    /// </summary>
    [Theory]
    [InlineData("key Leftt down", "unknown key 'Leftt'")]
    [InlineData("key 65", "unknown key '65'")]
    [InlineData("key Left sideways", "'sideways' is not down, up or press")]
    [InlineData("key", "expected 'key NAME [down|up|press]'")]
    [InlineData("text", "expected 'text TEXT'")]
    [InlineData("pad button Jump", "unknown pad button 'Jump'")]
    [InlineData("pad axis Wheel 1", "unknown pad axis 'Wheel'")]
    [InlineData("pad axis LeftX far", "'far' is not a number")]
    [InlineData("pad 7 connect", "pad slot 7 does not exist")]
    [InlineData("pad wiggle", "expected 'pad [SLOT] connect [NAME]'")]
    public void ACommandThatCannotBeReadIsAnsweredWithWhatWasWrongAndChangesNothing(string command, string answer)
    {
        var problem = Send(command);

        Assert.NotNull(problem);
        Assert.Contains(answer, problem);
        // A refused command must not count as input either, not even as activity without a key.
        Assert.False(_runtime.Input.HadActivity);
    }

    public void Dispose() => _runtime.Dispose();
}
