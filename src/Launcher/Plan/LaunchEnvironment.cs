using System.Reflection;
using Orvanta.Engine.IO;
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher;

/// <summary>
/// The facts of the machine and the build that a plan is made from, handed in so that a test
/// fakes them: environment variables, the working folder, what exists on disk, how files are
/// read, and what this build carries (the baked-in release settings, the embedded servers).
/// </summary>
internal sealed record LaunchEnvironment
{
    /// <summary>Reads an environment variable; null when it is not set.</summary>
    public required Func<string, string?> Variable { get; init; }

    /// <summary>The folder relative paths on the command line are taken from.</summary>
    public required string WorkingDirectory { get; init; }

    /// <summary>The data folder used when <c>--data-dir</c> is left out.</summary>
    public required string DefaultDataFolder { get; init; }

    public required Func<string, bool> FileExists { get; init; }

    public required Func<string, bool> FolderExists { get; init; }

    /// <summary>Reads a settings file; throws <see cref="InvalidOperationException"/> (bad content) or <see cref="IOException"/> with a message that names it.</summary>
    public required Func<string, ShellSettings> ReadSettingsFile { get; init; }

    /// <summary>Reads the content-signing key from its file; throws <see cref="IOException"/> when the file is missing or others can read it.</summary>
    public required Func<string, string> ReadSigningKeyFile { get; init; }

    /// <summary>The settings this build starts from without a settings file: a player build's baked-in ones, else the defaults.</summary>
    public required Func<ShellSettings> LoadBakedSettings { get; init; }

    /// <summary>The content-signing key baked into a player build; null in a development build.</summary>
    public string? BakedSigningKey { get; init; }

    /// <summary>False in a player build, which has no embedded servers and always runs on named ones.</summary>
    public bool HasEmbeddedServers { get; init; }

    /// <summary>The launcher's own version, the version name the host reports by default.</summary>
    public required string LauncherVersion { get; init; }

    /// <summary>This process, this machine and this build.</summary>
    public static LaunchEnvironment OfThisProcess()
    {
        // The baked-in settings are read (the JSON reader's first use, the plan's slowest step) while the command line is.
        var baked = Task.Run(ReleaseSettings.Load);
        return OfThisProcess(() => baked.GetAwaiter().GetResult());
    }

    private static LaunchEnvironment OfThisProcess(Func<ShellSettings> loadBakedSettings) => new()
    {
        Variable = Environment.GetEnvironmentVariable,
        WorkingDirectory = Environment.CurrentDirectory,
        DefaultDataFolder = UserDataFolder(),
        FileExists = File.Exists,
        FolderExists = Directory.Exists,
        ReadSettingsFile = ShellSettings.Load,
        ReadSigningKeyFile = path => SecretFile.ReadAllText(path, "content-signing key"),
        LoadBakedSettings = loadBakedSettings,
        BakedSigningKey = ReleaseSettings.SigningKey(),
#if PLAYER_BUILD
        HasEmbeddedServers = false,
#else
        HasEmbeddedServers = true,
#endif
        LauncherVersion = OwnVersion(),
    };

    private static string UserDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "orvanta-shell");
    }

    private static string OwnVersion()
    {
        var version = typeof(LaunchEnvironment).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = version.IndexOf('+');
        return plus < 0 ? version : version[..plus];
    }
}
