using Orvanta.Shell.Settings;

namespace Orvanta.Launcher;

/// <summary>
/// The run's shell settings, resolved once: the settings file, or else the build's own settings;
/// the command line over them; the content-signing key from the one place it comes from. Then
/// every setting that was not already checked as an option is checked against its rule.
/// </summary>
internal static class LaunchSettings
{
    private const string KeySetting = "The setting " + nameof(ShellSettings.ContentSigningKey);

    /// <param name="settingsFile">The settings file's full path; null starts from the build's own settings.</param>
    /// <param name="overrides">The settings the command line names.</param>
    /// <param name="check">False where the settings are not used as they are: the embedded servers replace the addresses and keys, and a gallery reaches no server.</param>
    /// <param name="environment">Where variables and files are read.</param>
    /// <param name="problems">Where refusals go.</param>
    /// <returns>The settings, or null when they could not be read at all.</returns>
    public static ShellSettings? Resolve(string? settingsFile, SettingOverrides overrides, bool check, LaunchEnvironment environment, List<LaunchProblem> problems)
    {
        ShellSettings loaded;
        try
        {
            loaded = settingsFile is null ? environment.LoadBakedSettings() : environment.ReadSettingsFile(settingsFile);
        }
        catch (InvalidOperationException e)
        {
            problems.Add(new LaunchProblem(e.Message));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new LaunchProblem(settingsFile is null ? e.Message : $"--settings '{settingsFile}' cannot be read: {e.Message}"));
            return null;
        }
        foreach (var problem in loaded.SocialSettingProblems())
        {
            problems.Add(new LaunchProblem("The setting " + problem));
        }
        var settings = overrides.ApplyTo(loaded);
        if (!check)
        {
            return settings;
        }
        if (SigningKey(settings, overrides, environment, problems) is { } key)
        {
            settings = settings with { ContentSigningKey = key };
        }
        foreach (var rule in ShellSettingsRules.Rules)
        {
            // The key was checked where it was found; an option's value was checked as that option.
            if (rule.Name == nameof(ShellSettings.ContentSigningKey) || overrides.OptionFor(rule.Name) is not null)
            {
                continue;
            }
            if (rule.Problem(settings) is { } problem)
            {
                problems.Add(new LaunchProblem($"The setting {rule.Name} {problem}"));
            }
        }
        return settings;
    }

    /// <summary>
    /// The content-signing key: a key file named on the command line first, then the environment
    /// variable, then the key file of the settings, then the key baked into a player build. The
    /// key itself never goes into a message; where it came from does.
    /// </summary>
    private static string? SigningKey(ShellSettings settings, SettingOverrides overrides, LaunchEnvironment environment, List<LaunchProblem> problems)
    {
        string? key;
        string source;
        if (overrides.ContentSigningKeyFile is { } optionFile)
        {
            key = ReadKeyFile(optionFile, "option --signing-key-file", environment, problems);
            source = $"the file '{optionFile}'";
        }
        else if (environment.Variable(ShellSettings.SigningKeyVariable) is { } variable && !string.IsNullOrWhiteSpace(variable))
        {
            key = variable.Trim();
            source = "the environment variable " + ShellSettings.SigningKeyVariable;
        }
        else if (settings.ContentSigningKeyFile is { } file)
        {
            if (string.IsNullOrWhiteSpace(file))
            {
                problems.Add(new LaunchProblem("The setting ContentSigningKeyFile is empty; expected the path of the file that holds the content-signing key, or no such setting."));
                return null;
            }
            key = ReadKeyFile(file, "setting ContentSigningKeyFile", environment, problems);
            source = $"the file '{file}'";
        }
        else if (environment.BakedSigningKey is { Length: > 0 } baked)
        {
            key = baked;
            source = "the key baked into this build";
        }
        else
        {
            problems.Add(new LaunchProblem(
                $"{KeySetting} cannot be read: No content-signing key: set the environment variable {ShellSettings.SigningKeyVariable}, " +
                "name a file in the setting ContentSigningKeyFile or start with --signing-key-file FILE."));
            return null;
        }
        if (key is not null && SettingChecks.ContentSigningKey(key) is { } problem)
        {
            problems.Add(new LaunchProblem($"{KeySetting} (from {source}) {problem}"));
            return null;
        }
        return key;
    }

    /// <summary>Reads a key file (relative names from the working folder); a file that is missing or others can read is refused, naming where it was named.</summary>
    private static string? ReadKeyFile(string file, string namedBy, LaunchEnvironment environment, List<LaunchProblem> problems)
    {
        try
        {
            return environment.ReadSigningKeyFile(Path.GetFullPath(file, environment.WorkingDirectory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new LaunchProblem($"{KeySetting} cannot be read: {e.Message} ({namedBy})"));
            return null;
        }
    }
}
