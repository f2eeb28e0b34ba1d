/*
 * An immutable log line that equals another when all three fields match.
 */
namespace Orvanta.Engine.Logging;

public readonly record struct LogEntry(DateTimeOffset Time, LogLevel Level, string Message);
