namespace Orvanta.Shell.Generators;

/// <summary>A line of the data file that cannot become part of the history, with its 1-based line number (0: the file as a whole).</summary>
public sealed class HistoryProblem
{
    public HistoryProblem(int line, string message)
    {
        Line = line;
        Message = message;
    }

    public int Line { get; }

    public string Message { get; }
}
