namespace Orvanta.Tools.Pack;

/// <summary>The end of a build: an exit code, the summary when it got that far, and every problem found.</summary>
public sealed record PackOutcome(int ExitCode, PackSummary? Summary, IReadOnlyList<string> Problems)
{
    public bool Succeeded => ExitCode == 0;
}
