/*
 * Declares the launcher's options, checks their values while the command line is parsed, and turns
 * an accepted line into a LauncherOptions for the caller's run function. Build creates the
 * options, attaches validators and sets the action. Check wraps a function that returns null for a
 * good value or the tail of an error message, while ParseSeconds and ParseEnvironment convert
 * numbers and report bad text themselves. Parse errors keep the action from running, so it can
 * convert values without reporting problems again.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Orvanta.Engine.Device;
using Orvanta.Shell;
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher;

/// <summary>The launcher's command line. Option names are stable: tests and users rely on them.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The options are locals captured by the action, so each one has to be declared, listed in the
    /// root command and read in the action to have an effect. The task returned by run supplies the
    /// exit code.
    /// </summary>
    public static RootCommand Build(Func<LauncherOptions, Task<int>> run)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for preferences, the package cache and logs (default: the user's local data folder).", HelpName = "DIR" };
        var lang = new Option<string>("--lang") { Description = "Device language to report instead of the system's, by name (English, Japanese, ChineseSimplified, Arabic, ...).", HelpName = "NAME" };
        var network = new Option<string>("--network") { Description = "Network reachability to report: none, carrier (mobile data) or lan.", HelpName = "none|carrier|lan" };
        // These three words are matched again by the switch in the action; a word added only here
        // would be accepted and then give a null Network, as if the option were absent.
        network.AcceptOnlyFromAmong("none", "carrier", "lan");
        // The type is nullable so that an absent option (null) can be told from an explicit 0,
        // which means debug.
        var env = new Option<int?>("--env") { Description = "Environment the host reports: 0 debug (everything logged), 1 release (default).", HelpName = "N", CustomParser = ParseEnvironment };
        var versionName = new Option<string>("--version-name") { Description = "Installed application version name the host reports (default: the launcher's version).", HelpName = "TEXT" };
        var forceTest = new Option<bool>("--force-test-server") { Description = "The host asks for the test gate server." };
        var forceNew = new Option<bool>("--force-new-package") { Description = "The host forces the new-application prompt." };
        var settings = new Option<string>("--settings") { Description = "Shell settings file (JSON): gate hosts, content server, keys.", HelpName = "FILE" };
        var playMode = new Option<string>("--play-mode") { Description = "How the asset package is served: Offline, Host (default), Web, EditorSimulate or Custom.", HelpName = "NAME" };
        var gate = new Option<string>("--gate-address") { Description = "Release gate address, scheme and host (the gate listens on port 443 for https, 8080 for http), e.g. http://127.0.0.1.", HelpName = "URL" };
        var testGate = new Option<string>("--test-gate-address") { Description = "Test gate address, the same form; used with --force-test-server.", HelpName = "URL" };
        var content = new Option<string>("--content-server") { Description = "Content server base address, scheme, host and port, e.g. http://127.0.0.1:9100.", HelpName = "URL" };
        var publicKey = new Option<string>("--manifest-public-key") { Description = "Public key (base64) that every package manifest must be signed with.", HelpName = "KEY" };
        var keyFile = new Option<string>("--signing-key-file") { Description = "File holding the content-signing key (instead of ORVANTA_CONTENT_SIGNING_KEY).", HelpName = "FILE" };
        Check(gate, SettingChecks.GateAddress);
        Check(testGate, SettingChecks.GateAddress);
        Check(content, SettingChecks.ServerAddress);
        Check(publicKey, SettingChecks.ManifestPublicKey);
        var urlOpener = new Option<string>("--url-opener") { Description = "Program that takes every address the shell opens (as its one argument) instead of the desktop's handler, e.g. a script that records them.", HelpName = "PROGRAM" };
        // Only a value with a directory separator is treated as a path and must exist. With "/" as
        // the separator, "./record.sh" is looked up on the disk, while a bare "record" passes
        // without a lookup.
        Check(urlOpener, value => string.IsNullOrWhiteSpace(value)
            ? "is empty; expected a program name or path."
            : value.Contains(Path.DirectorySeparatorChar) && !File.Exists(value) ? $"'{value}' does not exist; expected a program name or path." : null);
        var headless = new Option<bool>("--headless") { Description = "Run the same frame loop without a window." };
        var exitAfter = new Option<double?>("--exit-after") { Description = "Quit after this many seconds (0 to 31536000).", HelpName = "SECONDS", CustomParser = ParseSeconds };
        var screenshot = new Option<string>("--screenshot") { Description = "Write a PNG of the window just before quitting.", HelpName = "PATH" };
        var report = new Option<string>("--report") { Description = "Write what the shell shows (tip, bar, dialog, scene objects) as JSON just before quitting.", HelpName = "PATH" };
        var gallery = new Option<bool>("--gallery") { Description = "Open the sprite gallery (every sprite type, fill and effect) instead of starting the game." };
        var labelGallery = new Option<bool>("--label-gallery") { Description = "Open the label gallery (twelve languages, overflow modes, colour codes, emoji lines) instead of starting the game." };
        var gameFrame = new Option<bool>("--exit-on-game-frame") { Description = "Quit once the game has drawn its first frame (for start-up timing)." };
        var control = new Option<bool>("--control-stdin") { Description = "Take commands from standard input: 'click X Y', 'report PATH', 'screenshot PATH', 'quit'." };

        // An absent option gives null here and is accepted. The action calls the same TryParse, so
        // a name that passes here also converts there.
        lang.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (value is not null && !LanguageNames.TryParse(value, out _))
            {
                r.AddError($"'{value}' is not a language name. Use one of: {string.Join(", ", Enum.GetNames<Language>())}.");
            }
        });
        playMode.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string>();
            if (value is not null && !Enum.TryParse<PlayMode>(value, ignoreCase: true, out _))
            {
                r.AddError($"'{value}' is not a play mode. Use one of: {string.Join(", ", Enum.GetNames<PlayMode>())}.");
            }
        });
        // These checks run during parsing, so a bad output path is refused at once instead of when
        // the file is written, just before quitting.
        Check(dataDir, DataFolderProblem);
        Check(report, value => OutputFileProblem(value, "the JSON report"));
        Check(screenshot, value => OutputFileProblem(value, "the PNG"));
        // Only blank text is refused here; whether the file exists is not tested at this point.
        Check(settings, value => string.IsNullOrWhiteSpace(value) ? "is empty; expected the path of a JSON settings file." : null);
        Check(keyFile, value => string.IsNullOrWhiteSpace(value) ? "is empty; expected the path of the file that holds the content-signing key." : null);

        // The parser knows only the options listed here; one left out would be rejected as
        // unrecognized when a user typed it.
        var root = new RootCommand("Orvanta Shell: brings the game's asset package up to date, shows the loading windows and starts the game.")
        {
            dataDir, lang, network, env, versionName, forceTest, forceNew, settings, playMode, gate, testGate, content, publicKey, keyFile,
            urlOpener, headless, exitAfter, screenshot, report, control, gameFrame, gallery, labelGallery,
        };
        root.SetAction((parse, _) =>
        {
            // Null stands for "not given" in Language, Network, Environment and PlayMode.
            // Enum.Parse relies on the play mode validator having accepted the same text, case
            // ignored. A UrlOpener with a directory separator becomes an absolute path, while a
            // bare program name stays as typed, because GetFullPath would tie it to the current
            // folder. LabelGallery also switches Gallery on.
            var options = new LauncherOptions
            {
                Language = parse.GetValue(lang) is { } l && LanguageNames.TryParse(l, out var language) ? language : null,
                Network = parse.GetValue(network) switch
                {
                    "none" => NetworkReachability.None,
                    "carrier" => NetworkReachability.CarrierData,
                    "lan" => NetworkReachability.LocalNetwork,
                    _ => null,
                },
                Environment = parse.GetValue(env),
                VersionName = parse.GetValue(versionName),
                ForceTestServer = parse.GetValue(forceTest),
                ForceNewPackage = parse.GetValue(forceNew),
                SettingsFile = parse.GetValue(settings),
                PlayMode = parse.GetValue(playMode) is { } p ? Enum.Parse<PlayMode>(p, ignoreCase: true) : null,
                GateAddress = parse.GetValue(gate),
                TestGateAddress = parse.GetValue(testGate),
                ContentServer = parse.GetValue(content),
                ManifestPublicKey = parse.GetValue(publicKey),
                SigningKeyFile = parse.GetValue(keyFile),
                UrlOpener = parse.GetValue(urlOpener) is { } opener && opener.Contains(Path.DirectorySeparatorChar) ? Path.GetFullPath(opener) : parse.GetValue(urlOpener),
                Headless = parse.GetValue(headless),
                ExitAfter = parse.GetValue(exitAfter),
                Screenshot = parse.GetValue(screenshot),
                Report = parse.GetValue(report),
                ControlStdin = parse.GetValue(control),
                ExitOnGameFrame = parse.GetValue(gameFrame),
                Gallery = parse.GetValue(gallery) || parse.GetValue(labelGallery),
                LabelGallery = parse.GetValue(labelGallery),
            };
            // DataDir is assigned only when the option was given, so that otherwise the default in
            // LauncherOptions stands. The full path keeps its meaning if the working directory
            // changes.
            if (parse.GetValue(dataDir) is { } dir)
            {
                options.DataDir = Path.GetFullPath(dir);
            }
            return run(options);
        });
        return root;
    }

    /// <summary>Adds a check of an option's text value; the message starts with the option's name.</summary>
    private static void Check(Option<string> option, Func<string?, string?> problem) =>
        option.Validators.Add(r =>
        {
            // A result without tokens holds no text to judge and is skipped. An explicitly empty
            // value does have a token, so --settings "" reaches the function and gives "--settings
            // is empty; expected the path of a JSON settings file."
            if (r.Tokens.Count > 0 && problem(r.GetValueOrDefault<string>()) is { } message)
            {
                r.AddError($"{option.Name} {message}");
            }
        });

    /// <summary>Seconds as a plain, finite number; "soon", "NaN" and "1e309" (infinite) are refused here instead of failing later.</summary>
    private static double? ParseSeconds(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // The finite test is needed besides the range: NaN compares false with both limits and
        // would slip through. The invariant culture makes "2.5" mean the same on every system. A
        // missing token becomes "", which fails to parse and ends in the same error.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > MaxSeconds)
        {
            result.AddError($"--exit-after is '{text}'; expected a number of seconds from 0 to {MaxSeconds}, such as 2.5.");
            return null;
        }
        return seconds;
    }

    /// <summary>
    /// 365 days of 86,400 seconds. The help text of --exit-after spells the number out, so change
    /// both together.
    /// </summary>
    private const int MaxSeconds = 31_536_000;

    /// <summary>
    /// Takes digits with an optional leading sign, so "1" passes while "1.0" and "debug" are
    /// refused. The null returned after AddError is not used, since the error stops the action.
    /// </summary>
    private static int? ParseEnvironment(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            result.AddError($"--env is '{text}'; expected a whole number: 0 for debug, 1 for release.");
            return null;
        }
        return value;
    }

    /// <summary>
    /// Returns null when the value is usable. A folder that does not exist yet passes; only blank
    /// text and the path of an existing file are refused.
    /// </summary>
    private static string? DataFolderProblem(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return "is empty; expected a folder (it is made when missing). Leave the option out for the default folder.";
        }
        if (File.Exists(value))
        {
            return $"is '{value}', which is a file; expected a folder (it is made when missing).";
        }
        return null;
    }

    /// <summary>
    /// Returns null when the value is usable; what names the expected content in the message. An
    /// existing file passes, and so does a path whose parent folder is missing.
    /// </summary>
    private static string? OutputFileProblem(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return $"is empty; expected the path of a file for {what}.";
        }
        // The ending is tested as well as the disk, so "out/" is refused even when no such folder
        // exists. "/" has its own test because the platform's separator may be a different
        // character.
        if (Directory.Exists(value) || value.EndsWith('/') || value.EndsWith(Path.DirectorySeparatorChar))
        {
            return $"is '{value}', which is a folder; expected the path of a file for {what}.";
        }
        return null;
    }
}
