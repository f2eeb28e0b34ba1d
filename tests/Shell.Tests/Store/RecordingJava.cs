namespace Orvanta.Shell.Tests.Store;

#pragma warning disable IDE1006 // host names, as the shell calls them

/// <summary>
/// Fake host classes for the store intent: each call is recorded as "Class.member(ArgType, ...)"
/// in order, and the call named by <see cref="FailAt"/> throws as the host would.
/// </summary>
public static class RecordingJava
{
    public static List<string> Calls { get; } = new();

    public static string? FailAt { get; set; }

    public static RecordingActivity? Activity { get; set; }

    public static void Reset()
    {
        Calls.Clear();
        FailAt = null;
        Activity = new RecordingActivity();
    }

    public static void Record(string call, params object?[] args)
    {
        var entry = $"{call}({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})";
        Calls.Add(entry);
        if (FailAt == call)
        {
            throw new InvalidOperationException($"android.content.ActivityNotFoundException: refused at {call}");
        }
    }
}
