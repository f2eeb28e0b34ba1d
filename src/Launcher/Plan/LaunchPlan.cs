using System.CommandLine;
using Orvanta.Engine.Device;
using Orvanta.Shell;
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher;

/// <summary>
/// Everything a run needs, decided before anything runs: made from the command line, the
/// settings file (or the build's own settings) and the environment by <see cref="Make"/>, which
/// touches nothing and so is tested in-process. <see cref="ShellHost"/> runs it.
/// </summary>
internal sealed record LaunchPlan
{
    /// <summary>Full path of the data folder: preferences, package cache, logs, the embedded servers' files.</summary>
    public required string DataFolder { get; init; }

    public LaunchMode Mode { get; init; }

    /// <summary>The run's settings, checked; with the embedded servers, they are pointed at them once they listen.</summary>
    public required ShellSettings Settings { get; init; }

    /// <summary>No server named anywhere in a development build: the launcher serves the sample game itself.</summary>
    public bool UsesEmbeddedServers { get; init; }

    /// <summary>Full path of the game's content folder the embedded servers pack and serve; null serves the sample game.</summary>
    public string? GameFolder { get; init; }

    /// <summary>The environment the host reports: 0 debug, 1 release, other values passed on.</summary>
    public int HostEnvironment { get; init; } = 1;

    /// <summary>The installed application version the host reports.</summary>
    public required string VersionName { get; init; }

    public bool ForceTestServer { get; init; }

    public bool ForceNewPackage { get; init; }

    /// <summary>The device language to report instead of the system's.</summary>
    public Language? Language { get; init; }

    /// <summary>The network reachability to report instead of the system's.</summary>
    public NetworkReachability? Network { get; init; }

    /// <summary>How the asset package is served; null keeps the boot scene's own mode.</summary>
    public PlayMode? PlayMode { get; init; }

    public bool Headless { get; init; }

    /// <summary>Seconds after which the run ends by itself; null runs until closed.</summary>
    public double? ExitAfter { get; init; }

    /// <summary>Full path of the PNG written just before the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Full path of the JSON run report written when the run ends.</summary>
    public string? ReportPath { get; init; }

    /// <summary>Commands are read from standard input.</summary>
    public bool ControlStdin { get; init; }

    /// <summary>The run ends once the game has drawn its first frame.</summary>
    public bool ExitOnGameFrame { get; init; }

    /// <summary>The update first checks every cached file against the manifest and repairs what fails.</summary>
    public bool Verify { get; init; }

    /// <summary>The program every opened address is handed to instead of the desktop's handler.</summary>
    public string? UrlOpener { get; init; }

    /// <summary>
    /// Makes the plan of a command line. Bad options are reported first, all of them; with good
    /// options, every problem of the settings the run would use.
    /// </summary>
    public static LaunchDecision Make(IReadOnlyList<string> arguments, LaunchEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        ArgumentNullException.ThrowIfNull(environment);
        var line = new LauncherCommandLine();
        var parse = line.Root.Parse(arguments);
        if (parse.Errors.Count > 0)
        {
            return LaunchDecision.Refuse(parse.Errors.Select(e => new LaunchProblem(e.Message)).ToList());
        }
        if (parse.Action != line.Root.Action)
        {
            // --help or --version: their text is the whole outcome.
            var text = new StringWriter();
            parse.Invoke(new InvocationConfiguration { Output = text, Error = text });
            return LaunchDecision.Print(text.ToString());
        }

        var problems = new List<LaunchProblem>();
        var read = new OptionReader(parse, environment, problems);
        var mode = read.Flag(line.LabelGallery) ? LaunchMode.LabelGallery : read.Flag(line.Gallery) ? LaunchMode.SpriteGallery : LaunchMode.Game;
        var overrides = new SettingOverrides
        {
            ReleaseGateAddress = read.Address(line.GateAddress, SettingChecks.GateAddress),
            TestGateAddress = read.Address(line.TestGateAddress, SettingChecks.GateAddress),
            ContentServerAddress = read.Address(line.ContentServer, SettingChecks.ServerAddress),
            ManifestPublicKey = read.Key(line.ManifestPublicKey, SettingChecks.ManifestPublicKey),
            ContentSigningKeyFile = read.InputFile(line.SigningKeyFile, "the path of the file that holds the content-signing key"),
        };
        var settingsFile = read.InputFile(line.Settings, "the path of a JSON settings file");
        var headless = read.Flag(line.Headless);
        var gameFolder = read.GameFolder(line.Game);
        var plan = new LaunchPlan
        {
            DataFolder = read.DataFolder(line.DataDir),
            Mode = mode,
            Settings = new ShellSettings(),
            UsesEmbeddedServers = environment.HasEmbeddedServers && mode == LaunchMode.Game && !overrides.NamesAServer && settingsFile is null,
            GameFolder = gameFolder,
            HostEnvironment = read.WholeNumber(line.Env, "0 for debug, 1 for release", 0, 1) ?? 1,
            VersionName = read.Text(line.VersionName) ?? environment.LauncherVersion,
            ForceTestServer = read.Flag(line.ForceTestServer),
            ForceNewPackage = read.Flag(line.ForceNewPackage),
            Language = read.Language(line.Lang),
            Network = read.Network(line.Network),
            PlayMode = read.PlayMode(line.PlayMode),
            Headless = headless,
            ExitAfter = read.Seconds(line.ExitAfter),
            ScreenshotPath = read.OutputFile(line.Screenshot, "the PNG"),
            ReportPath = read.OutputFile(line.Report, "the JSON report"),
            ControlStdin = read.Flag(line.ControlStdin),
            ExitOnGameFrame = read.Flag(line.ExitOnGameFrame),
            Verify = read.Flag(line.Verify),
            UrlOpener = read.Program(line.UrlOpener),
        };
        read.Exclusive(headless, read.Text(line.Screenshot) is not null, "--screenshot needs a window, so it cannot be combined with --headless.");
        read.Exclusive(gameFolder is not null, overrides.NamesAServer || settingsFile is not null,
            "--game is packed and served by the embedded servers, so it cannot be combined with --gate-address, --test-gate-address, --content-server or --settings; serve the game yourself (orvanta-pack, orvanta-serve) to use named servers.");
        read.Exclusive(gameFolder is not null, mode != LaunchMode.Game, "--game starts a game, so it cannot be combined with --gallery or --label-gallery.");
        read.Exclusive(gameFolder is not null, !environment.HasEmbeddedServers, "--game needs the embedded servers, which a player build does not have.");
        if (problems.Count > 0)
        {
            return LaunchDecision.Refuse(problems);
        }

        var check = mode == LaunchMode.Game && !plan.UsesEmbeddedServers;
        var settings = LaunchSettings.Resolve(settingsFile, overrides, check, environment, problems);
        if (problems.Count > 0 || settings is null)
        {
            return LaunchDecision.Refuse(problems);
        }
        // A game of its own name keeps its own data, so two games on one machine never share a cache or a lock.
        if (read.Text(line.DataDir) is null && settings.ExecutableName != ShellSettings.DefaultExecutableName
            && SettingChecks.ExecutableName(settings.ExecutableName) is null)
        {
            plan = plan with { DataFolder = Path.Combine(Path.GetDirectoryName(environment.DefaultDataFolder) ?? environment.DefaultDataFolder, settings.ExecutableName) };
        }
        return LaunchDecision.Run(plan with { Settings = settings });
    }

    /// <summary>
    /// The plan pointed at the embedded servers once they listen, with the keys made for its data
    /// folder; refused with exit code 3 when that set-up would not pass the settings' own rules.
    /// </summary>
    public LaunchDecision WithEmbeddedServers(EmbeddedServerSetup servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        var settings = Settings with
        {
            ReleaseGateAddress = servers.GateAddress,
            TestGateAddress = servers.GateAddress,
            ContentServerAddress = servers.ContentAddress,
            ManifestPublicKey = servers.ManifestPublicKey,
            ContentSigningKey = servers.SigningKey,
        };
        return ShellSettingsRules.Validate(settings) is [var problem, ..]
            ? LaunchDecision.Refuse([new LaunchProblem("The embedded servers' set-up is not usable: " + problem, LaunchExitCodes.EmbeddedServersFailed)])
            : LaunchDecision.Run(this with { Settings = settings });
    }
}
