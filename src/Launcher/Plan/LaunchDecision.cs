namespace Orvanta.Launcher;

/// <summary>
/// What the command line asked for: a plan to run, the text of <c>--help</c> or <c>--version</c>
/// to print, or the problems that refuse the start (all of them at once, so one correction pass
/// fixes a command line).
/// </summary>
internal sealed record LaunchDecision
{
    private LaunchDecision()
    {
    }

    /// <summary>The plan to run; null when the start is refused or only text is printed.</summary>
    public LaunchPlan? Plan { get; private init; }

    /// <summary>Text for standard output (the help or the version); null otherwise.</summary>
    public string? Text { get; private init; }

    /// <summary>Why the start is refused; empty when it is not.</summary>
    public IReadOnlyList<LaunchProblem> Problems { get; private init; } = [];

    /// <summary>The exit code of a run that ends here: 0 for printed text, the problems' code for a refusal.</summary>
    public int ExitCode => Problems.Count > 0 ? Problems[0].ExitCode : LaunchExitCodes.Ended;

    public static LaunchDecision Run(LaunchPlan plan) => new() { Plan = plan ?? throw new ArgumentNullException(nameof(plan)) };

    public static LaunchDecision Print(string text) => new() { Text = text };

    public static LaunchDecision Refuse(IReadOnlyList<LaunchProblem> problems) =>
        problems is { Count: > 0 } ? new() { Problems = problems } : throw new ArgumentException("A refusal needs at least one problem.", nameof(problems));

    /// <summary>Prints the text or the problems; a refusal ends with where to look up the options.</summary>
    public void WriteTo(TextWriter output, TextWriter error)
    {
        if (Text is not null)
        {
            output.Write(Text);
            return;
        }
        foreach (var problem in Problems)
        {
            error.WriteLine("orvanta-shell: " + problem.Message);
        }
        if (Problems.Count > 0)
        {
            error.WriteLine("See 'orvanta-shell --help'.");
        }
    }
}
