namespace Orvanta.Engine.Logging;

/// <summary>Writes log lines to standard error, so standard output stays free for tools.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object Gate = new();

    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        lock (Gate)
        {
            Console.Error.WriteLine(line);
        }
    }
}
