/*
 * Types text and editing keys into one field and checks its value, caret, focus and the text its
 * label shows. The constructor puts the label, hit box and input on one object and runs a frame; a
 * test then gives the field the keyboard, queues input and steps frames. NextFrame spreads queued
 * input over several frames, so a test must run one Frame for each queued step before it reads the
 * result.
 */
using Orvanta.Engine.Input;

namespace Orvanta.UI.Tests;

/// <summary>The text field: typing at the caret, editing keys with repeat, Enter and Escape, the caret and placeholder shown.</summary>
public sealed class TextInputTests
{
    private readonly UIScene _scene = new();
    private readonly UIInput _field;
    private readonly UILabel _label;
    private readonly List<string> _submitted = new();

    public TextInputTests()
    {
        _label = _scene.Add<UILabel>("Name", 400, 40);
        _label.SceneObject.AddComponent<UIHitBox>();
        _field = _label.SceneObject.AddComponent<UIInput>();
        _field.placeholder = "Your name";
        _field.onSubmit += _submitted.Add;
        // This frame puts the placeholder on the label, which the placeholder test reads before
        // doing anything else.
        _scene.Frame();
    }

    /// <summary>The label with the caret (shown on the first half second of every second) written as "|".</summary>
    private string Shown => _label.text;

    /// <summary>
    /// Gives the field the keyboard through the key router, without a pointer press; the frame lets
    /// the selection take effect.
    /// </summary>
    private void Focus()
    {
        _scene.Root.keys.Select(_field.SceneObject);
        _scene.Frame();
    }

    [Fact]
    public void ThePlaceholderShowsUntilTheFieldHasTheKeyboardThenTheCaretBlinksAfterTheText()
    {
        var before = Shown;
        // Moves the clock to a whole second, where the caret is in its visible half: from 0.3 it
        // advances 0.7. The half second added later then lands in the hidden half.
        _scene.Clock.Advance(1.0 - _scene.Clock.Now % 1.0);
        Focus();
        var on = Shown;
        _scene.Frame(0.5);
        var off = Shown;

        Assert.Equal("Your name", before);
        Assert.Equal("|", on);
        // A hidden caret leaves a space in the text instead of vanishing from it.
        Assert.Equal(" ", off);
    }

    [Fact]
    public void TypedTextGoesInAtTheCaretAndEditingKeysMoveAndDeleteByWholeCharacters()
    {
        Focus();
        // "e" and a combining acute are one character; so is the emoji.
        _scene.Input.Type("Ste\u0301\U0001F600phan");
        _scene.Frame();
        // Delete takes the "S" and "s" replaces it. Four Lefts from the end pass n, a, h and p, so
        // Backspace removes the emoji, both of its UTF-16 units at once.
        _scene.Input.KeyPress(Key.Home).NextFrame().KeyPress(Key.Delete).NextFrame().Type("s").NextFrame()
            .KeyPress(Key.End).NextFrame().KeyPress(Key.Left).NextFrame().KeyPress(Key.Left).NextFrame()
            .KeyPress(Key.Left).NextFrame().KeyPress(Key.Left).NextFrame().KeyPress(Key.Backspace);
        // Nine steps were queued, one per frame.
        for (var i = 0; i < 9; i++)
        {
            _scene.Frame();
        }

        Assert.Equal("ste\u0301phan", _field.value);
        // The caret counts UTF-16 units: 4 here, although only three characters are seen before
        // it.
        Assert.Equal("ste\u0301".Length, _field.caretPosition);
    }

    [Fact]
    public void AHeldBackspaceDeletesOnceForThePressAndOnceForEveryRepeat()
    {
        Focus();
        _scene.Input.Type("abcdef");
        _scene.Frame();

        // Five frames: press, repeat, nothing, repeat, release. The empty frame shows that holding
        // alone deletes nothing, so three letters go and "abc" is left.
        _scene.Input.KeyDown(Key.Backspace).NextFrame().KeyRepeat(Key.Backspace).NextFrame().NextFrame().KeyRepeat(Key.Backspace).NextFrame().KeyUp(Key.Backspace);
        for (var i = 0; i < 5; i++)
        {
            _scene.Frame();
        }

        Assert.Equal("abc", _field.value);
    }

    [Fact]
    public void TheLimitKeepsTheFirstCharactersAndEnterHandsTheTextOverWithoutClickingAnything()
    {
        _field.characterLimit = 4;
        Focus();
        _scene.Input.Type("Orvanta");
        _scene.Frame();
        _scene.Input.KeyPress(Key.Enter);
        _scene.Frame();

        Assert.Equal("Orva", _field.value);
        Assert.Equal(["Orva"], _submitted);
        // Submitting keeps the keyboard in the field, unlike Escape.
        Assert.True(_field.isFocused);
    }

    [Fact]
    public void EscapeLetsGoOfTheKeyboardAndTypingAfterwardsGoesNowhere()
    {
        Focus();
        _scene.Input.Type("ab");
        _scene.Frame();
        _scene.Input.KeyPress(Key.Escape);
        _scene.Frame();
        // Queued only after Escape has had its frame, so the field has already let go when the
        // text arrives.
        _scene.Input.Type("cd");
        _scene.Frame();

        Assert.False(_field.isFocused);
        Assert.Equal("ab", _field.value);
        Assert.Equal("ab", Shown);
    }

    [Fact]
    public void APressOnTheFieldGivesItTheKeyboardAndBracketsAreShownAsTyped()
    {
        // Ten pixels off (640, 360) both ways, which is still inside the 400 by 40 field.
        _scene.Runtime.Pointer.Click(new System.Numerics.Vector2(640 + 10, 360 - 10));
        _scene.Frame();
        _scene.Input.Type("[b]bold[-]");
        _scene.Frame();

        Assert.True(_field.isFocused);
        Assert.Equal("[b]bold[-]", _field.value);
        // With encoding left on, the label would read "[b]" and "[-]" as markup and hide them.
        Assert.False(_label.supportEncoding);
    }
}
