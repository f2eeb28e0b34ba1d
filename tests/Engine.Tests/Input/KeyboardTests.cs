/*
 * Checks keyboard input by feeding scripted events to a headless backend and reading them back
 * inside a running frame. A test queues events on Feed, then Frame(read) advances the clock, runs
 * one turn of the loop and returns what the probe's callback saw. NextFrame in a feed chain holds
 * the events after it back for a later frame, so one chain can script several. The key name tests
 * at the end run no frames of their own and call the parser directly.
 */
using Orvanta.Engine.Input;

namespace Orvanta.Engine.Tests.Input;

public sealed class KeyboardTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so held keys and learned layouts do not
    /// carry over between cases.
    /// </summary>
    private readonly HeadlessInput _input = new();

    [Fact]
    public void AHeldKeyIsDownEveryFrameButWentDownAndWentUpOnlyInTheFramesItChanged()
    {
        _input.Feed.KeyDown(Key.Right);
        // The tuple is IsDown, WentDown, WentUp. One KeyDown gives (true, true, false) here and
        // (true, false, false) in the next frame, for which nothing new is fed.
        var first = _input.Frame(i => (i.Keyboard.IsDown(Key.Right), i.Keyboard.WentDown(Key.Right), i.Keyboard.WentUp(Key.Right)));
        var held = _input.Frame(i => (i.Keyboard.IsDown(Key.Right), i.Keyboard.WentDown(Key.Right), i.Keyboard.WentUp(Key.Right)));
        _input.Feed.KeyUp(Key.Right);
        var last = _input.Frame(i => (i.Keyboard.IsDown(Key.Right), i.Keyboard.WentDown(Key.Right), i.Keyboard.WentUp(Key.Right)));

        Assert.Equal((true, true, false), first);
        Assert.Equal((true, false, false), held);
        Assert.Equal((false, false, true), last);
    }

    [Fact]
    public void ATapWithinOneFrameIsSeenGoingDownAndUpThoughTheKeyIsNeverHeldAtAFrame()
    {
        _input.Feed.KeyPress(Key.Space);

        var seen = _input.Frame(i => (i.Keyboard.IsDown(Key.Space), i.Keyboard.WentDown(Key.Space), i.Keyboard.WentUp(Key.Space)));

        // Both edges are reported although the key is already up when the callback reads it, so
        // code that polls IsDown alone misses such a tap.
        Assert.Equal((false, true, true), seen);
    }

    [Fact]
    public void RepeatsStrikeAHeldKeyAgainAndNeverAKeyThatIsUp()
    {
        // Scripts three frames: the press strikes without repeating, the repeat strikes again, and
        // in the last frame the repeat comes after the release and is ignored.
        _input.Feed.KeyDown(Key.Backspace).NextFrame().KeyRepeat(Key.Backspace).NextFrame().KeyUp(Key.Backspace).KeyRepeat(Key.Backspace);

        var strikes = new[]
        {
            _input.Frame(i => (i.Keyboard.Struck(Key.Backspace), i.Keyboard.Repeated(Key.Backspace))),
            _input.Frame(i => (i.Keyboard.Struck(Key.Backspace), i.Keyboard.Repeated(Key.Backspace))),
            _input.Frame(i => (i.Keyboard.Struck(Key.Backspace), i.Keyboard.Repeated(Key.Backspace))),
        };

        Assert.Equal([(true, false), (true, true), (false, false)], strikes);
    }

    [Theory]
    [InlineData("none", new Key[0], KeyModifiers.None)]
    [InlineData("left shift", new[] { Key.LeftShift }, KeyModifiers.Shift)]
    [InlineData("right control and left alt", new[] { Key.RightControl, Key.LeftAlt }, KeyModifiers.Control | KeyModifiers.Alt)]
    [InlineData("both supers", new[] { Key.LeftSuper, Key.RightSuper }, KeyModifiers.Super)]
    public void ModifiersAreTheModifierKeysHeldOnEitherSide(string held, Key[] keys, KeyModifiers expected)
    {
        _ = held;
        foreach (var key in keys)
        {
            _input.Feed.KeyDown(key);
        }

        // Both Super keys together still give the single Super flag, since the sides are merged.
        Assert.Equal(expected, _input.Frame(i => i.Keyboard.Modifiers));
    }

    [Fact]
    public void TextIsWhatWasTypedThisFrameInUnicodeWithRepeatsAndWithoutControlCharacters()
    {
        // U+0008 is dropped, the emoji arrives whole although it takes two UTF-16 chars, and the
        // second é is kept, not merged with the first.
        _input.Feed.Type("Ab\u0008c\u00e9\U0001F600").Type("\u00e9");

        var typed = _input.Frame(i => i.Keyboard.Text);
        var next = _input.Frame(i => i.Keyboard.Text);

        Assert.Equal("Abc\u00e9\U0001F600\u00e9", typed);
        Assert.Equal("", next);
    }

    [Fact]
    public void AKeyIsReadByWhatItTypesOnThePlayersLayoutOnceItHasTypedIt()
    {
        // On a French keyboard the key at the US position of A types "q", and the one at Q types "a".
        var keyboard = _input.Input.Keyboard;
        Assert.Equal(Key.Q, keyboard.KeyTyping('q'));

        _input.Feed.TypeWith(Key.A, "q");
        // The lookup runs in the same frame as the keystroke and already finds Key.A, so the
        // pairing has to be learned before the per-frame callbacks run.
        var pressedQ = _input.Frame(i => i.Keyboard.WentDown(i.Keyboard.KeyTyping('q')));
        _input.Feed.TypeWith(Key.Q, "A");
        _input.Frame();

        Assert.True(pressedQ);
        Assert.Equal(Key.A, keyboard.KeyTyping('q'));
        // Key.Q typed a capital A, yet the lower-case letter finds it: the lookup ignores case.
        Assert.Equal(Key.Q, keyboard.KeyTyping('a'));
        Assert.Equal('q', keyboard.CharacterOf(Key.A));
        // Z has typed nothing yet, so it is still taken at its US position; W's US letter is free too.
        Assert.Equal(Key.Z, keyboard.KeyTyping('Z'));
        // No key has typed é and no US letter position stands for it, so there is nothing to fall
        // back on.
        Assert.Equal(Key.None, keyboard.KeyTyping('\u00e9'));
    }

    [Theory]
    [InlineData("two keys struck in one frame", false)]
    [InlineData("a character typed with control held", true)]
    public void TextThatCannotBePairedWithOneKeyTeachesNothingAboutTheLayout(string how, bool withControl)
    {
        if (withControl)
        {
            _input.Feed.KeyDown(Key.LeftControl).NextFrame().TypeWith(Key.A, "q");
        }
        else
        {
            // Two keys go down in the frame of one character, so the q could belong to either.
            _input.Feed.KeyDown(Key.A).KeyDown(Key.S).Type("q");
        }
        // The control case spans two frames, so two are run; in the other case the second has no
        // events.
        _input.Frame();
        _input.Frame();

        Assert.Null(_input.Input.Keyboard.CharacterOf(Key.A));
        Assert.Equal(Key.Q, _input.Input.Keyboard.KeyTyping('q'));
        _ = how;
    }

    [Fact]
    public void AConsumedPressIsNotSeenByCodeThatReadsTheKeyAfterTheTaker()
    {
        var taker = _input.Engine.Runtime.Scene.CreateObject("Taker").AddComponent<Support.Probe>();
        // Lets the new probe start before its callback is relied on, as HeadlessInput does for its
        // own.
        _input.Frame();
        taker.WhenUpdated = _ => _input.Input.Keyboard.Consume(Key.Escape);
        _input.Feed.KeyDown(Key.Escape);

        // The taker's object comes after the reader's, so the reader sees the press first, then it is gone for the rest.
        var readerSaw = _input.Frame(i => i.Keyboard.WentDown(Key.Escape));

        Assert.True(readerSaw);
        Assert.False(_input.Input.Keyboard.WentDown(Key.Escape));
        // Consume takes the press, not the key's state: Escape still counts as held.
        Assert.True(_input.Input.Keyboard.IsDown(Key.Escape));
    }

    [Fact]
    public void LosingTheFocusLetsGoOfEveryHeldKeyAndButton()
    {
        _input.Feed.KeyDown(Key.Left).MouseDown(MouseButton.Right);
        _input.Frame();
        _input.Feed.Focus(false);

        // No KeyUp or MouseUp is fed: losing the focus releases both, and the key's release shows
        // up as WentUp like an ordinary one.
        var seen = _input.Frame(i => (i.HasFocus, i.FocusChanged, i.Keyboard.IsDown(Key.Left), i.Keyboard.WentUp(Key.Left), i.Mouse.IsDown(MouseButton.Right)));
        var after = _input.Frame(i => (i.HasFocus, i.FocusChanged));

        Assert.Equal((false, true, false, true, false), seen);
        Assert.Equal((false, false), after);
    }

    [Theory]
    [InlineData("Left", Key.Left)]
    [InlineData("left", Key.Left)]
    [InlineData("ArrowLeft", Key.Left)]
    [InlineData("a", Key.A)]
    [InlineData("7", Key.Digit7)]
    [InlineData("Return", Key.Enter)]
    [InlineData("esc", Key.Escape)]
    [InlineData("KeypadEnter", Key.KeypadEnter)]
    [InlineData("Space", Key.Space)]
    public void KeyNamesAreTheKeysNamesInAnyCaseAndCommonOtherSpellings(string name, Key expected)
    {
        Assert.True(KeyNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// Enum.TryParse would accept "65" as a number and "None" as a member, so parsing by it alone
    /// would fail these cases. A refusal also has to leave Key.None in the out value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Leftt")]
    [InlineData("65")]
    [InlineData("None")]
    [InlineData("Left Right")]
    public void ANameThatNamesNoKeyIsRefused(string name)
    {
        Assert.False(KeyNames.TryParse(name, out var key));
        Assert.Equal(Key.None, key);
    }
}
