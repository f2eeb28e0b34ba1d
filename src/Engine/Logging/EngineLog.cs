namespace Orvanta.Engine.Logging;

/// <summary>The engine log: five levels, one filter, any number of sinks; lines are stamped with the wall clock it was given.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();
    private readonly TimeProvider _clock;

    /// <param name="clock">The wall clock the lines are stamped with; the system's by default.</param>
    public EngineLog(TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
    }

    public LogLevels Filter { get; set; } = LogLevels.All;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Remove(sink);
        }
    }

    public bool Passes(LogLevel level) => (Filter & (LogLevels)(1 << (int)level)) != 0;

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Assertion(string message) => Write(LogLevel.Assertion, message);

    public void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public void Write(LogLevel level, string? message)
    {
        if (!Passes(level))
        {
            return;
        }
        var entry = new LogEntry(_clock.GetLocalNow(), level, message ?? "");
        ILogSink[] sinks;
        lock (_gate)
        {
            sinks = _sinks.ToArray();
        }
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A sink that fails (a closed console, a full disk) loses this line for itself;
                // the others still get it, and the caller, who only wanted to log, never sees it.
            }
        }
    }
}
