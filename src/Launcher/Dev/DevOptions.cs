namespace Orvanta.Launcher;

/// <summary>
/// The command line of 'orvanta-shell dev': its own options, and the shell's options it passes on
/// to every start (<see cref="LaunchPlan.Make"/> checks those).
/// </summary>
internal sealed record DevOptions
{
    public const string Usage =
        """
        Usage: orvanta-shell dev [--project FILE|DIR] [--watch] [--no-build] [shell options]

        Builds the game project in this folder (or the one named), packs its content folder,
        serves it on loopback with the embedded content server and gate, and starts the shell on it.

          --project FILE|DIR  The game project (default: the one project file in this folder).
          --watch             On every change of the game's code or content: build again, pack a new
                              release and start the shell again, which downloads the changed bundles only.
                              Ends with Ctrl+C.
          --no-build          Pack and start what the last build left in the content folder.
          -h, --help          Show this help.

        Every other option is the shell's ('orvanta-shell --help'), e.g. --headless, --lang Japanese,
        --report PATH. The data folder defaults to obj/orvanta-shell in the project's folder.
        Exit codes: those of the shell, and 7 when the game does not build.
        """;

    /// <summary>The project file or folder; null takes the working folder.</summary>
    public string? Project { get; init; }

    public bool Watch { get; init; }

    public bool NoBuild { get; init; }

    public bool Help { get; init; }

    /// <summary>The shell's options, in the order given.</summary>
    public IReadOnlyList<string> ShellArguments { get; init; } = [];

    /// <summary>The options after "dev"; a problem (such as --project without a value) is returned instead.</summary>
    public static DevOptions? Parse(IReadOnlyList<string> arguments, out string? problem)
    {
        problem = null;
        string? project = null;
        bool watch = false, noBuild = false, help = false;
        var shell = new List<string>();
        for (var i = 0; i < arguments.Count; i++)
        {
            switch (arguments[i])
            {
                case "--project":
                    if (i + 1 >= arguments.Count || arguments[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        problem = "--project needs a value: the game's project file or its folder.";
                        return null;
                    }
                    project = arguments[++i];
                    break;
                case "--watch":
                    watch = true;
                    break;
                case "--no-build":
                    noBuild = true;
                    break;
                case "-h" or "--help" or "-?":
                    help = true;
                    break;
                case "--game":
                    problem = "dev finds the game's content folder in its project; --game is for a content folder without a project ('orvanta-shell --game DIR').";
                    return null;
                default:
                    shell.Add(arguments[i]);
                    break;
            }
        }
        return new DevOptions { Project = project, Watch = watch, NoBuild = noBuild, Help = help, ShellArguments = shell };
    }

    /// <summary>The shell's command line for the game: its content folder, and the project's own data folder unless one is named.</summary>
    public IReadOnlyList<string> ShellCommandLine(GameProject project, string contentFolder)
    {
        var line = new List<string>(ShellArguments) { "--game", contentFolder };
        if (!ShellArguments.Contains("--data-dir"))
        {
            line.AddRange(["--data-dir", Path.Combine(project.Folder, "obj", "orvanta-shell")]);
        }
        return line;
    }
}
