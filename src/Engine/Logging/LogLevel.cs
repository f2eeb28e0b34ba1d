namespace Orvanta.Engine.Logging;

/// <summary>The five kinds of log line the engine knows.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
    Assertion,
    Exception,
}
