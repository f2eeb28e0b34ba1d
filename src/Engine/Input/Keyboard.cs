using System.Text;

namespace Orvanta.Engine.Input;

/// <summary>
/// The keyboard as of this frame: which keys are held, which went down, up or repeated since the
/// last frame, the modifiers, and the text typed. Keys are physical positions (<see cref="Key"/>);
/// what a key types on the player's layout is learnt from the text it types
/// (<see cref="KeyTyping"/>). The window backend (or the headless twin, <see cref="InputFeed"/>)
/// reports each change through <see cref="Press"/>, <see cref="Release"/>, <see cref="Repeat"/>
/// and <see cref="Type(int)"/> before the frame; the runtime clears the frame's changes after it.
/// </summary>
public sealed class Keyboard
{
    private const int Slots = (int)Key.Menu + 1;
    private const byte WentDownFlag = 1;
    private const byte WentUpFlag = 2;
    private const byte RepeatedFlag = 4;
    private const byte ConsumedFlag = 8;
    private readonly bool[] _down = new bool[Slots];
    private readonly byte[] _frame = new byte[Slots];
    private readonly List<Key> _touched = new();
    private readonly List<Key> _held = new();
    private readonly StringBuilder _text = new();
    private readonly Dictionary<Key, int> _types = new();
    private readonly Dictionary<int, Key> _typedBy = new();
    private Key _lastStruck;
    private int _struckThisFrame;

    /// <summary>The keys held now, in the order they went down.</summary>
    public IReadOnlyList<Key> Held => _held;

    /// <summary>What the player typed since the last frame, key repeats included, as Unicode text.</summary>
    public string Text => _text.ToString();

    /// <summary>The modifier keys held now.</summary>
    public KeyModifiers Modifiers =>
        (IsDown(Key.LeftShift) || IsDown(Key.RightShift) ? KeyModifiers.Shift : 0)
        | (IsDown(Key.LeftControl) || IsDown(Key.RightControl) ? KeyModifiers.Control : 0)
        | (IsDown(Key.LeftAlt) || IsDown(Key.RightAlt) ? KeyModifiers.Alt : 0)
        | (IsDown(Key.LeftSuper) || IsDown(Key.RightSuper) ? KeyModifiers.Super : 0);

    /// <summary>Whether anything happened to the keyboard since the last frame.</summary>
    public bool HadActivity => _touched.Count > 0 || _text.Length > 0;

    public bool IsDown(Key key) => Valid(key) && _down[(int)key];

    /// <summary>The key went down since the last frame, and no one took the press (<see cref="Consume"/>).</summary>
    public bool WentDown(Key key) => Has(key, WentDownFlag);

    /// <summary>The key came up since the last frame.</summary>
    public bool WentUp(Key key) => Has(key, WentUpFlag);

    /// <summary>The system's key repeat struck the held key again since the last frame.</summary>
    public bool Repeated(Key key) => Has(key, RepeatedFlag);

    /// <summary>Went down or repeated: what moves a selection or deletes a character, once per stroke.</summary>
    public bool Struck(Key key) => WentDown(key) || Repeated(key);

    /// <summary>Takes this frame's press and repeat of a key, so code that reads the key after the taker sees neither.</summary>
    public void Consume(Key key)
    {
        if (Valid(key) && _frame[(int)key] != 0)
        {
            _frame[(int)key] |= ConsumedFlag;
        }
    }

    /// <summary>
    /// The key that types a character on the player's layout: the key seen typing it, else the
    /// key at the character's US position when that key has not been seen typing something
    /// else; <see cref="Key.None"/> when neither. Letters compare without case.
    /// </summary>
    public Key KeyTyping(char character)
    {
        var code = char.ToLowerInvariant(character);
        if (_typedBy.TryGetValue(code, out var key))
        {
            return key;
        }
        var us = UsKeyOf(code);
        return us != Key.None && !_types.ContainsKey(us) ? us : Key.None;
    }

    /// <summary>The character a key was seen typing (lower case), or null before it typed one.</summary>
    public char? CharacterOf(Key key) => _types.TryGetValue(key, out var code) && code <= char.MaxValue ? (char)code : null;

    /// <summary>The key went down (reported by the backend); a key already down stays as it is.</summary>
    public void Press(Key key)
    {
        if (!Valid(key) || _down[(int)key])
        {
            return;
        }
        _down[(int)key] = true;
        _held.Add(key);
        Mark(key, WentDownFlag);
        _lastStruck = key;
        _struckThisFrame++;
    }

    /// <summary>The key came up (reported by the backend).</summary>
    public void Release(Key key)
    {
        if (!Valid(key) || !_down[(int)key])
        {
            return;
        }
        _down[(int)key] = false;
        _held.Remove(key);
        Mark(key, WentUpFlag);
    }

    /// <summary>The system's key repeat struck a held key again.</summary>
    public void Repeat(Key key)
    {
        if (!Valid(key) || !_down[(int)key])
        {
            return;
        }
        Mark(key, RepeatedFlag);
        _lastStruck = key;
        _struckThisFrame++;
    }

    /// <summary>
    /// A character typed; a key struck alone in the same frame, without Control, Alt or Super, is
    /// remembered as the key that types it. Control characters are not text and are dropped.
    /// </summary>
    public void Type(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF)
        {
            return;
        }
        _text.Append(char.ConvertFromUtf32(codePoint));
        if (_struckThisFrame == 1 && (Modifiers & ~KeyModifiers.Shift) == 0 && IsLayoutKey(_lastStruck))
        {
            Learn(_lastStruck, LowerCase(codePoint));
        }
    }

    /// <summary>Types every character of a text, as a paste or a script does.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            Type(char.ConvertToUtf32(text, i));
        }
    }

    /// <summary>Lets go of every held key, as when the window loses focus and would never hear them come up.</summary>
    public void ReleaseAll()
    {
        foreach (var key in _held.ToArray())
        {
            Release(key);
        }
    }

    internal void EndFrame()
    {
        foreach (var key in _touched)
        {
            _frame[(int)key] = 0;
        }
        _touched.Clear();
        _text.Clear();
        _struckThisFrame = 0;
    }

    private static bool Valid(Key key) => key > Key.None && (int)key < Slots;

    private bool Has(Key key, byte flag) => Valid(key) && (_frame[(int)key] & (flag | ConsumedFlag)) == flag;

    private void Mark(Key key, byte flag)
    {
        if (_frame[(int)key] == 0)
        {
            _touched.Add(key);
        }
        _frame[(int)key] |= flag;
    }

    private void Learn(Key key, int code)
    {
        if (_types.TryGetValue(key, out var before) && before == code)
        {
            return;
        }
        if (_types.Remove(key, out before) && _typedBy.TryGetValue(before, out var owner) && owner == key)
        {
            _typedBy.Remove(before);
        }
        if (_typedBy.Remove(code, out var previous))
        {
            _types.Remove(previous);
        }
        _types[key] = code;
        _typedBy[code] = key;
    }

    private static int LowerCase(int codePoint) =>
        codePoint <= char.MaxValue ? char.ToLowerInvariant((char)codePoint) : codePoint;

    /// <summary>The keys whose character depends on the layout: the printing keys of the main block.</summary>
    private static bool IsLayoutKey(Key key) => key is > Key.Space and <= Key.Grave;

    private static Key UsKeyOf(char c) => c switch
    {
        >= 'a' and <= 'z' => Key.A + (c - 'a'),
        >= '0' and <= '9' => Key.Digit0 + (c - '0'),
        ' ' => Key.Space,
        '\'' => Key.Apostrophe,
        ',' => Key.Comma,
        '-' => Key.Minus,
        '.' => Key.Period,
        '/' => Key.Slash,
        ';' => Key.Semicolon,
        '=' => Key.Equal,
        '[' => Key.LeftBracket,
        '\\' => Key.Backslash,
        ']' => Key.RightBracket,
        '`' => Key.Grave,
        _ => Key.None,
    };
}
