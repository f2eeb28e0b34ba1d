namespace Orvanta.Engine.Logging;

/// <summary>Somewhere log lines go. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
