using System.Globalization;
using Orvanta.Engine.Input;

namespace Orvanta.Launcher;

/// <summary>
/// The control channel's input commands, turned into what the headless input twin plays in:
/// "key NAME [down|up|press]" (press, the default, taps the key within one frame), "text TEXT"
/// (the rest of the line, typed), and "pad [SLOT] connect [NAME]", "pad [SLOT] disconnect",
/// "pad [SLOT] button NAME [down|up|press]", "pad [SLOT] axis NAME VALUE" (slot 0 unless given).
/// A command that cannot be read is answered with a sentence naming what was wrong.
/// </summary>
internal static class ControlInputCommands
{
    public const string Usage = "key NAME [down|up|press], text TEXT, pad [SLOT] connect [NAME] | disconnect | button NAME [down|up|press] | axis NAME VALUE";

    /// <summary>Whether the command is one of these (by its first word).</summary>
    public static bool Handles(string verb) => verb is "key" or "text" or "pad";

    /// <summary>Queues what the command says on the feed; returns null, or what was wrong with it.</summary>
    public static string? Apply(string command, InputFeed feed)
    {
        var parts = command.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        return parts[0] switch
        {
            "key" => Key(parts.Length > 1 ? parts[1] : "", feed),
            "text" => Text(command, feed),
            _ => Pad(parts.Length > 1 ? parts[1] : "", feed),
        };
    }

    private static string? Key(string rest, InputFeed feed)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length is 0 or > 2)
        {
            return "expected 'key NAME [down|up|press]', such as 'key Left down'.";
        }
        if (!KeyNames.TryParse(words[0], out var key))
        {
            return $"unknown key '{words[0]}'; known keys: {string.Join(", ", KeyNames.All)}.";
        }
        switch (words.Length == 2 ? words[1] : "press")
        {
            case "down": feed.KeyDown(key); break;
            case "up": feed.KeyUp(key); break;
            case "press": feed.KeyPress(key); break;
            default: return $"'{words[1]}' is not down, up or press.";
        }
        return null;
    }

    private static string? Text(string command, InputFeed feed)
    {
        var text = command.Length > "text ".Length ? command["text ".Length..] : "";
        if (text.Length == 0)
        {
            return "expected 'text TEXT', the characters to type.";
        }
        feed.Type(text);
        return null;
    }

    private static string? Pad(string rest, InputFeed feed)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        var slot = 0;
        if (words.Count > 0 && int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var given))
        {
            if (given >= Gamepads.Slots)
            {
                return $"pad slot {given} does not exist; slots run from 0 to {Gamepads.Slots - 1}.";
            }
            slot = given;
            words.RemoveAt(0);
        }
        switch (words.FirstOrDefault())
        {
            case "connect":
                feed.PadConnect(slot, words.Count > 1 ? string.Join(' ', words.Skip(1)) : "Control pad");
                return null;
            case "disconnect" when words.Count == 1:
                feed.PadDisconnect(slot);
                return null;
            case "button" when words.Count is 2 or 3:
                if (!Enum.TryParse<GamepadButton>(words[1], ignoreCase: true, out var button) || !Enum.IsDefined(button) || char.IsAsciiDigit(words[1][0]))
                {
                    return $"unknown pad button '{words[1]}'; known buttons: {string.Join(", ", Enum.GetNames<GamepadButton>())}.";
                }
                switch (words.Count == 3 ? words[2] : "press")
                {
                    case "down": feed.PadDown(slot, button); break;
                    case "up": feed.PadUp(slot, button); break;
                    case "press": feed.PadPress(slot, button); break;
                    default: return $"'{words[2]}' is not down, up or press.";
                }
                return null;
            case "axis" when words.Count == 3:
                if (!Enum.TryParse<GamepadAxis>(words[1], ignoreCase: true, out var axis) || !Enum.IsDefined(axis) || char.IsAsciiDigit(words[1][0]))
                {
                    return $"unknown pad axis '{words[1]}'; known axes: {string.Join(", ", Enum.GetNames<GamepadAxis>())}.";
                }
                if (!float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                {
                    return $"'{words[2]}' is not a number; an axis runs from -1 to 1 (triggers from 0 to 1).";
                }
                feed.PadAxis(slot, axis, value);
                return null;
            default:
                return "expected 'pad [SLOT] connect [NAME]', 'pad [SLOT] disconnect', 'pad [SLOT] button NAME [down|up|press]' or 'pad [SLOT] axis NAME VALUE'.";
        }
    }
}
