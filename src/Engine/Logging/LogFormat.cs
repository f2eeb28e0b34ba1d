/*
 * Renders an entry as text such as "09:05:07.042 [warn] Low disk", without the date.
 */
namespace Orvanta.Engine.Logging;

internal static class LogFormat
{
    public static string Line(in LogEntry entry)
    {
        // A value outside the enum also gets the exception tag.
        var tag = entry.Level switch
        {
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "error",
            LogLevel.Assertion => "assert",
            _ => "exception",
        };
        return $"{entry.Time:HH:mm:ss.fff} [{tag}] {entry.Message}";
    }
}
