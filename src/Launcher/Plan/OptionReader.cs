using System.CommandLine;
using System.Globalization;
using Orvanta.Engine.Device;
using Orvanta.Shell;

namespace Orvanta.Launcher;

/// <summary>
/// Reads the options of a parsed command line, each once: trimmed where a value may carry stray
/// spaces, checked, and turned into what the plan holds. A bad value goes on the problem list,
/// worded with the option's name and what it expects, and reads as absent.
/// </summary>
internal sealed class OptionReader
{
    private const int MaxSeconds = 31_536_000;
    private readonly ParseResult _parse;
    private readonly LaunchEnvironment _environment;
    private readonly List<LaunchProblem> _problems;

    public OptionReader(ParseResult parse, LaunchEnvironment environment, List<LaunchProblem> problems)
    {
        _parse = parse;
        _environment = environment;
        _problems = problems;
    }

    public bool Flag(Option<bool> option) => _parse.GetValue(option);

    /// <summary>Free text, as given.</summary>
    public string? Text(Option<string> option) => _parse.GetValue(option);

    /// <summary>The data folder, made when missing; a file or an empty name is refused.</summary>
    public string DataFolder(Option<string> option)
    {
        var value = _parse.GetValue(option);
        if (value is null)
        {
            return _environment.DefaultDataFolder;
        }
        if (string.IsNullOrWhiteSpace(value))
        {
            Refuse(option, "is empty; expected a folder (it is made when missing). Leave the option out for the default folder.");
            return _environment.DefaultDataFolder;
        }
        var full = FullPath(value);
        if (_environment.FileExists(full))
        {
            Refuse(option, $"is '{value}', which is a file; expected a folder (it is made when missing).");
        }
        return full;
    }

    /// <summary>A game's content folder: it must exist and hold the Assets folder the package builder packs.</summary>
    public string? GameFolder(Option<string> option)
    {
        var value = _parse.GetValue(option);
        if (value is null)
        {
            return null;
        }
        if (string.IsNullOrWhiteSpace(value))
        {
            return Refuse(option, "is empty; expected a game's content folder (the folder that holds Assets/).");
        }
        var full = Path.TrimEndingDirectorySeparator(FullPath(value));
        if (!_environment.FolderExists(full))
        {
            return Refuse(option, $"'{value}' is not a folder; expected a game's content folder (the folder that holds Assets/), such as the Content folder of a game made by 'dotnet new orvanta-game'.");
        }
        if (!_environment.FolderExists(Path.Combine(full, "Assets")))
        {
            return Refuse(option, $"'{value}' has no Assets folder; expected a game's content folder (the folder that holds Assets/). For a game project, give its Content folder, or run 'orvanta-shell dev' in the project's folder.");
        }
        return full;
    }

    /// <summary>A file the run writes at its end; a folder is refused now rather than after the run.</summary>
    public string? OutputFile(Option<string> option, string what)
    {
        var value = _parse.GetValue(option);
        if (value is null)
        {
            return null;
        }
        if (string.IsNullOrWhiteSpace(value))
        {
            return Refuse(option, $"is empty; expected the path of a file for {what}.");
        }
        var full = FullPath(value);
        if (_environment.FolderExists(full) || value.EndsWith('/') || value.EndsWith(Path.DirectorySeparatorChar))
        {
            return Refuse(option, $"is '{value}', which is a folder; expected the path of a file for {what}.");
        }
        return full;
    }

    /// <summary>A file the run reads, named by its full path.</summary>
    public string? InputFile(Option<string> option, string expected)
    {
        var value = _parse.GetValue(option);
        if (value is null)
        {
            return null;
        }
        return string.IsNullOrWhiteSpace(value) ? Refuse(option, "is empty; expected " + expected + ".") : FullPath(value);
    }

    /// <summary>An address without stray spaces or a trailing "/", checked with the rule of the setting it overrides.</summary>
    public string? Address(Option<string> option, Func<string?, string?> check)
    {
        var value = _parse.GetValue(option)?.Trim().TrimEnd('/');
        return value is not null && check(value) is { } problem ? Refuse(option, problem) : value;
    }

    /// <summary>A key given as text, checked with the rule of the setting it overrides.</summary>
    public string? Key(Option<string> option, Func<string?, string?> check)
    {
        var value = _parse.GetValue(option)?.Trim();
        return value is not null && check(value) is { } problem ? Refuse(option, problem) : value;
    }

    /// <summary>A program on the PATH by name, or by path to a file that exists (then taken as its full path).</summary>
    public string? Program(Option<string> option)
    {
        var value = _parse.GetValue(option);
        if (value is null)
        {
            return null;
        }
        if (string.IsNullOrWhiteSpace(value))
        {
            return Refuse(option, "is empty; expected a program name or path.");
        }
        if (!value.Contains(Path.DirectorySeparatorChar))
        {
            return value;
        }
        var full = FullPath(value);
        return _environment.FileExists(full) ? full : Refuse(option, $"'{value}' does not exist; expected a program name or path.");
    }

    public Language? Language(Option<string> option)
    {
        var value = _parse.GetValue(option);
        if (value is null)
        {
            return null;
        }
        if (LanguageNames.TryParse(value, out var language))
        {
            return language;
        }
        Refuse(option, $"'{value}' is not a language name. Use one of: {string.Join(", ", Enum.GetNames<Language>())}.");
        return null;
    }

    public NetworkReachability? Network(Option<string> option)
    {
        var value = _parse.GetValue(option);
        switch (value?.Trim())
        {
            case null:
                return null;
            case "none":
                return NetworkReachability.None;
            case "carrier":
                return NetworkReachability.CarrierData;
            case "lan":
                return NetworkReachability.LocalNetwork;
            default:
                Refuse(option, $"is '{value}'; expected none, carrier (mobile data) or lan.");
                return null;
        }
    }

    /// <summary>A play mode by its name; numbers and lists are refused, since they would name a mode nobody wrote.</summary>
    public PlayMode? PlayMode(Option<string> option)
    {
        var value = _parse.GetValue(option);
        if (value is null)
        {
            return null;
        }
        if (Enum.GetNames<PlayMode>().FirstOrDefault(name => name.Equals(value.Trim(), StringComparison.OrdinalIgnoreCase)) is { } known)
        {
            return Enum.Parse<PlayMode>(known);
        }
        Refuse(option, $"'{value}' is not a play mode. Use one of: {string.Join(", ", Enum.GetNames<PlayMode>())}.");
        return null;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, such as the host's environment (0 or 1).</summary>
    public int? WholeNumber(Option<string> option, string expected, int min, int max)
    {
        var value = _parse.GetValue(option);
        if (value is null)
        {
            return null;
        }
        if (int.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) && number >= min && number <= max)
        {
            return number;
        }
        Refuse(option, $"is '{value}'; expected a whole number: {expected}.");
        return null;
    }

    /// <summary>Seconds as a plain, finite number; "soon", "NaN" and "1e309" (infinite) are refused here instead of failing later.</summary>
    public double? Seconds(Option<string> option)
    {
        var value = _parse.GetValue(option);
        if (value is null)
        {
            return null;
        }
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds is >= 0 and <= MaxSeconds)
        {
            return seconds;
        }
        Refuse(option, $"is '{value}'; expected a number of seconds from 0 to {MaxSeconds}, such as 2.5.");
        return null;
    }

    /// <summary>Two options that cannot go together.</summary>
    public void Exclusive(bool first, bool second, string message)
    {
        if (first && second)
        {
            _problems.Add(new LaunchProblem(message));
        }
    }

    private string FullPath(string path) => Path.GetFullPath(path, _environment.WorkingDirectory);

    private string? Refuse(Option option, string problem)
    {
        _problems.Add(new LaunchProblem($"{option.Name} {problem}"));
        return null;
    }
}
