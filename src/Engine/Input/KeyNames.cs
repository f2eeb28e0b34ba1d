namespace Orvanta.Engine.Input;

/// <summary>
/// Keys by name, as scripts and settings write them: the <see cref="Key"/> names in any letter
/// case, a single letter or digit, and a few common other spellings (Return, Esc, ArrowLeft, Ctrl).
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Return"] = Key.Enter,
        ["Esc"] = Key.Escape,
        ["ArrowLeft"] = Key.Left,
        ["ArrowRight"] = Key.Right,
        ["ArrowUp"] = Key.Up,
        ["ArrowDown"] = Key.Down,
        ["Shift"] = Key.LeftShift,
        ["Ctrl"] = Key.LeftControl,
        ["Control"] = Key.LeftControl,
        ["Alt"] = Key.LeftAlt,
        ["Super"] = Key.LeftSuper,
        ["Del"] = Key.Delete,
        ["PgUp"] = Key.PageUp,
        ["PgDn"] = Key.PageDown,
    };

    /// <summary>The key a name stands for; false for a name that names no key.</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }
        name = name.Trim();
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }
        if (Aliases.TryGetValue(name, out key))
        {
            return true;
        }
        // Numbers are not names: "65" is refused rather than read as A.
        if (!char.IsAsciiLetter(name[0]) || !Enum.TryParse(name, ignoreCase: true, out key) || !Enum.IsDefined(key) || key == Key.None)
        {
            key = Key.None;
            return false;
        }
        return true;
    }

    /// <summary>Every key's name, for messages that list what is known.</summary>
    public static IReadOnlyList<string> All { get; } = Enum.GetNames<Key>().Where(n => n != nameof(Key.None)).ToArray();
}
