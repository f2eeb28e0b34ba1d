using System.Globalization;
using System.Text;
using Orvanta.Engine.Input;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// A text field: a label that shows what the player types into it. It takes the keyboard while
/// it is selected (a press on it, or keyboard and pad navigation, see <see cref="UIKeyRouter"/>):
/// typed characters go in at the caret (key repeat included), Backspace and Delete remove the
/// character before or after it, Left, Right, Home and End move it, Enter hands the text to
/// <see cref="onSubmit"/>, and Escape lets go. Characters are whole text elements, so an accented
/// letter typed as two code points or an emoji is removed and stepped over as one. The label
/// shows the text as typed (codes in brackets are not read), with a blinking caret while the field
/// has the keyboard and <see cref="placeholder"/> while it is empty and has not.
/// </summary>
public sealed class UIInput : Component, IUIEventHandler
{
    private const float BlinkSeconds = 0.5f;
    private const string Caret = "|";
    private string _value = "";
    private int _caret;
    private bool _focused;
    private string? _shown;

    /// <summary>The label that shows the field; taken from the object or its children when not set.</summary>
    public UILabel? label;

    /// <summary>Shown, in the label's colour, while the field is empty and does not have the keyboard.</summary>
    public string placeholder = "";

    /// <summary>The most text elements the field holds; 0 for no limit.</summary>
    public int characterLimit;

    /// <summary>Raised with the new text whenever it changes.</summary>
    public event Action<string>? onChange;

    /// <summary>Raised with the text when the player presses Enter in the field.</summary>
    public event Action<string>? onSubmit;

    /// <summary>The text in the field.</summary>
    public string value
    {
        get => _value;
        set
        {
            value ??= "";
            if (characterLimit > 0)
            {
                value = Limit(value, characterLimit);
            }
            if (value == _value)
            {
                return;
            }
            _value = value;
            _caret = Math.Min(_caret, _value.Length);
            onChange?.Invoke(_value);
            Show();
        }
    }

    /// <summary>Where the caret stands, as an index into <see cref="value"/>.</summary>
    public int caretPosition => _caret;

    /// <summary>Whether the field has the keyboard.</summary>
    public bool isFocused => _focused;

    void IUIEventHandler.OnSelect(bool isSelected)
    {
        if (_focused == isSelected)
        {
            return;
        }
        _focused = isSelected;
        if (_focused)
        {
            _caret = _value.Length;
        }
        Show();
    }

    /// <summary>Takes this frame's typing and editing keys; the key router calls it while the field has the keyboard.</summary>
    internal void Edit(Keyboard keyboard)
    {
        var text = keyboard.Text;
        if (text.Length > 0)
        {
            Insert(text);
        }
        if (Take(keyboard, Key.Backspace) && _caret > 0)
        {
            var start = PreviousBoundary(_value, _caret);
            Replace(start, _caret - start, "", start);
        }
        if (Take(keyboard, Key.Delete) && _caret < _value.Length)
        {
            Replace(_caret, StringInfo.GetNextTextElementLength(_value, _caret), "", _caret);
        }
        if (Take(keyboard, Key.Left))
        {
            MoveCaret(PreviousBoundary(_value, _caret));
        }
        if (Take(keyboard, Key.Right) && _caret < _value.Length)
        {
            MoveCaret(_caret + StringInfo.GetNextTextElementLength(_value, _caret));
        }
        if (Take(keyboard, Key.Home))
        {
            MoveCaret(0);
        }
        if (Take(keyboard, Key.End))
        {
            MoveCaret(_value.Length);
        }
        if (keyboard.WentDown(Key.Enter) || keyboard.WentDown(Key.KeypadEnter))
        {
            keyboard.Consume(Key.Enter);
            keyboard.Consume(Key.KeypadEnter);
            onSubmit?.Invoke(_value);
        }
        // Space, letters and the rest typed text, so no one else acts on them as keys.
        foreach (var key in keyboard.Held)
        {
            if (key is >= Key.Space and <= Key.Grave)
            {
                keyboard.Consume(key);
            }
        }
    }

    /// <summary>Finds the label when none was set and shows the placeholder.</summary>
    protected override void OnStart()
    {
        label ??= SceneObject.GetComponent<UILabel>() ?? SceneObject.GetComponentInChildren<UILabel>();
        if (label is not null)
        {
            // What the player types is shown as typed, brackets and all.
            label.supportEncoding = false;
        }
        Show();
    }

    /// <summary>Blinks the caret while the field has the keyboard.</summary>
    protected override void OnUpdate()
    {
        if (_focused)
        {
            Show();
        }
    }

    private void Insert(string text)
    {
        if (characterLimit > 0)
        {
            var room = characterLimit - new StringInfo(_value).LengthInTextElements;
            text = room <= 0 ? "" : Limit(text, room);
        }
        if (text.Length > 0)
        {
            Replace(_caret, 0, text, _caret + text.Length);
        }
    }

    private void Replace(int start, int length, string with, int caret)
    {
        var next = new StringBuilder(_value).Remove(start, length).Insert(start, with).ToString();
        _caret = caret;
        if (next != _value)
        {
            _value = next;
            onChange?.Invoke(_value);
        }
        Show();
    }

    private void MoveCaret(int at)
    {
        _caret = Math.Clamp(at, 0, _value.Length);
        Show();
    }

    private void Show()
    {
        if (label is null)
        {
            return;
        }
        string shown;
        if (_focused)
        {
            var caretOn = RealTime.Time(Runtime) % (2 * BlinkSeconds) < BlinkSeconds;
            // The caret's place is kept by a space while it blinks off, so the text does not jump.
            shown = _value.Insert(_caret, caretOn ? Caret : " ");
        }
        else
        {
            shown = _value.Length > 0 ? _value : placeholder;
        }
        if (shown != _shown)
        {
            _shown = shown;
            label.text = shown;
        }
    }

    private static bool Take(Keyboard keyboard, Key key)
    {
        if (!keyboard.Struck(key))
        {
            return false;
        }
        keyboard.Consume(key);
        return true;
    }

    private static int PreviousBoundary(string text, int index)
    {
        var previous = 0;
        for (var at = 0; at < index; at += StringInfo.GetNextTextElementLength(text, at))
        {
            previous = at;
        }
        return index == 0 ? 0 : previous;
    }

    private static string Limit(string text, int elements)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= elements ? text : info.SubstringByTextElements(0, elements);
    }
}
