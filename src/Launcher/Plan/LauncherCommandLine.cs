/*
 * Builds the System.CommandLine root command that LaunchPlan.Make parses its arguments with. Make
 * creates one instance, parses through Root, then passes the same option objects to OptionReader,
 * which looks each value up by its object, so parsing and reading must share an instance. Left-out
 * text options read as null and left-out flags as false; the fallbacks are chosen in Make and
 * OptionReader, not here.
 */
using System.CommandLine;

namespace Orvanta.Launcher;

/// <summary>
/// The launcher's options as the command line spells them. Option names are stable: tests and
/// users rely on them. Values are taken as text here and checked once, by <see cref="OptionReader"/>.
/// </summary>
internal sealed class LauncherCommandLine
{
    /// <summary>
    /// Property initializers run before this body, so the options already exist when they are added
    /// to Root.
    /// </summary>
    public LauncherCommandLine()
    {
        // An option declared below but missing from this list would be refused as unrecognized
        // when typed.
        Root = new RootCommand("Orvanta Shell: brings the game's asset package up to date, shows the loading windows and starts the game. " +
            "In a game project's folder, 'orvanta-shell dev' builds the game and runs it (see 'orvanta-shell dev --help').")
        {
            DataDir, Lang, Network, Env, VersionName, ForceTestServer, ForceNewPackage, Settings, PlayMode, GateAddress, TestGateAddress, ContentServer,
            ManifestPublicKey, SigningKeyFile, Game, UrlOpener, Headless, ExitAfter, Screenshot, Report, ControlStdin, ExitOnGameFrame, Verify, Gallery, LabelGallery,
        };
        // The plan is made from the parse itself; this action only marks a run as opposed to --help or --version.
        Root.SetAction(_ => LaunchExitCodes.Ended);
    }

    /// <summary>
    /// Make compares the parse's action with this command's action by reference; a different one
    /// means help or version text is printed instead of a plan being made.
    /// </summary>
    public RootCommand Root { get; }

    /// <summary>
    /// When this is left out, settings with their own ExecutableName move the data to a sibling of
    /// the default folder.
    /// </summary>
    public Option<string> DataDir { get; } = new("--data-dir") { Description = "Folder for preferences, the package cache and logs (default: the user's local data folder).", HelpName = "DIR" };

    public Option<string> Lang { get; } = new("--lang") { Description = "Device language to report instead of the system's, by name (English, Japanese, ChineseSimplified, Arabic, ...).", HelpName = "NAME" };

    /// <summary>
    /// Matched trimmed but case-sensitively: "lan" is accepted, "LAN" is refused.
    /// </summary>
    public Option<string> Network { get; } = new("--network") { Description = "Network reachability to report: none, carrier (mobile data) or lan.", HelpName = "none|carrier|lan" };

    /// <summary>
    /// Kept as text so that OptionReader words the refusal: "2" is refused, and absence gives 1.
    /// </summary>
    public Option<string> Env { get; } = new("--env") { Description = "Environment the host reports: 0 debug (everything logged), 1 release (default).", HelpName = "N" };

    /// <summary>
    /// Passed on unchecked; only absence falls back to the launcher's version.
    /// </summary>
    public Option<string> VersionName { get; } = new("--version-name") { Description = "Installed application version name the host reports (default: the launcher's version).", HelpName = "TEXT" };

    public Option<bool> ForceTestServer { get; } = new("--force-test-server") { Description = "The host asks for the test gate server." };

    public Option<bool> ForceNewPackage { get; } = new("--force-new-package") { Description = "The host forces the new-application prompt." };

    /// <summary>
    /// Naming a file turns the embedded servers off, so its settings are checked in full for a game
    /// run.
    /// </summary>
    public Option<string> Settings { get; } = new("--settings") { Description = "Shell settings file (JSON): gate hosts, content server, keys.", HelpName = "FILE" };

    public Option<string> PlayMode { get; } = new("--play-mode") { Description = "How the asset package is served: Offline, Host (default), Web, EditorSimulate or Custom.", HelpName = "NAME" };

    public Option<string> GateAddress { get; } = new("--gate-address") { Description = "Release gate address, scheme and host (the gate listens on port 443 for https, 8080 for http), e.g. http://127.0.0.1.", HelpName = "URL" };

    public Option<string> TestGateAddress { get; } = new("--test-gate-address") { Description = "Test gate address, the same form; used with --force-test-server.", HelpName = "URL" };

    public Option<string> ContentServer { get; } = new("--content-server") { Description = "Content server base address, scheme, host and port, e.g. http://127.0.0.1:9100.", HelpName = "URL" };

    public Option<string> ManifestPublicKey { get; } = new("--manifest-public-key") { Description = "Public key (base64) that every package manifest must be signed with, or several separated by commas (the trusted key set).", HelpName = "KEY" };

    /// <summary>
    /// A file that cannot be read refuses the start, with no fallback to the variable or the
    /// settings. Galleries and embedded-server runs never open it.
    /// </summary>
    public Option<string> SigningKeyFile { get; } = new("--signing-key-file") { Description = "File holding the content-signing key; it wins over ORVANTA_CONTENT_SIGNING_KEY and the settings.", HelpName = "FILE" };

    public Option<string> Game { get; } = new("--game") { Description = "A game's content folder (Assets/ with the game assembly at Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes) to pack and serve with the embedded servers instead of the sample game. 'orvanta-shell dev' builds a game project and runs it this way.", HelpName = "DIR" };

    /// <summary>
    /// A bare name is accepted without a lookup; a value with a directory separator must be an
    /// existing file.
    /// </summary>
    public Option<string> UrlOpener { get; } = new("--url-opener") { Description = "Program that takes every address the shell opens (as its one argument) instead of the desktop's handler, e.g. a script that records them.", HelpName = "PROGRAM" };

    public Option<bool> Headless { get; } = new("--headless") { Description = "Run the same frame loop without a window." };

    /// <summary>
    /// The upper bound repeats OptionReader's MaxSeconds, so change both together. Parsing is
    /// culture-invariant: "2.5" works, "2,5" is refused.
    /// </summary>
    public Option<string> ExitAfter { get; } = new("--exit-after") { Description = "Quit after this many seconds (0 to 31536000).", HelpName = "SECONDS" };

    /// <summary>
    /// Refused together with --headless, and when the path is a folder or ends in a slash.
    /// </summary>
    public Option<string> Screenshot { get; } = new("--screenshot") { Description = "Write a PNG of the window just before quitting.", HelpName = "PATH" };

    public Option<string> Report { get; } = new("--report") { Description = "Write what the shell shows (tip, bar, dialog, scene objects) as JSON just before quitting.", HelpName = "PATH" };

    public Option<bool> ControlStdin { get; } = new("--control-stdin") { Description = "Take commands from standard input: 'click X Y', 'key NAME [down|up|press]', 'text TEXT', 'pad [SLOT] connect|disconnect|button NAME [down|up|press]|axis NAME VALUE', 'report PATH', 'screenshot PATH', 'quit'." };

    public Option<bool> Verify { get; } = new("--verify") { Description = "Verify the game files: check every cached file against the package's manifest before the update, which downloads again what fails; the run report says what was found." };

    public Option<bool> ExitOnGameFrame { get; } = new("--exit-on-game-frame") { Description = "Quit once the game has drawn its first frame (for start-up timing)." };

    public Option<bool> Gallery { get; } = new("--gallery") { Description = "Open the sprite gallery (every sprite type, fill and effect) instead of starting the game." };

    /// <summary>
    /// Wins when --gallery is given too, because Make tests it first.
    /// </summary>
    public Option<bool> LabelGallery { get; } = new("--label-gallery") { Description = "Open the label gallery (twelve languages, overflow modes, colour codes, emoji lines) instead of starting the game." };
}
