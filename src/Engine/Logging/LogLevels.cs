namespace Orvanta.Engine.Logging;

/// <summary>A set of log levels, used as the log's filter.</summary>
[Flags]
public enum LogLevels
{
    None = 0,
    Information = 1 << LogLevel.Information,
    Warning = 1 << LogLevel.Warning,
    Error = 1 << LogLevel.Error,
    Assertion = 1 << LogLevel.Assertion,
    Exception = 1 << LogLevel.Exception,

    /// <summary>Errors, assertions and exceptions: what a release build lets through.</summary>
    Problems = Error | Assertion | Exception,
    All = Information | Warning | Problems,
}
