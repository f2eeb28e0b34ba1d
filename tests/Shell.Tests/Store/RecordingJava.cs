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

public sealed class RecordingIntent
{
    public RecordingIntent() => RecordingJava.Record("Intent.<init>");

    public static string ACTION_VIEW
    {
        get
        {
            RecordingJava.Record("Intent.ACTION_VIEW");
            return "android.intent.action.VIEW";
        }
    }

    public static int FLAG_ACTIVITY_NEW_TASK
    {
        get
        {
            RecordingJava.Record("Intent.FLAG_ACTIVITY_NEW_TASK");
            return 0x10000000;
        }
    }

    public List<object?> Values { get; } = new();

    public RecordingIntent setAction(string action) => Keep("Intent.setAction", action);

    public RecordingIntent setData(RecordingUri data) => Keep("Intent.setData", data);

    public RecordingIntent setPackage(string package) => Keep("Intent.setPackage", package);

    public RecordingIntent addFlags(int flags) => Keep("Intent.addFlags", flags);

    private RecordingIntent Keep(string call, object value)
    {
        RecordingJava.Record(call, value);
        Values.Add(value);
        return this;
    }
}

public sealed class RecordingUri
{
    private RecordingUri(string text) => Text = text;

    public string Text { get; }

    public static RecordingUri parse(string text)
    {
        RecordingJava.Record("Uri.parse", text);
        return new RecordingUri(text);
    }

    public override string ToString() => Text;
}

public static class RecordingPlayer
{
    public static RecordingActivity? currentActivity
    {
        get
        {
            RecordingJava.Record("Player.currentActivity");
            return RecordingJava.Activity;
        }
    }
}

public sealed class RecordingActivity
{
    public RecordingIntent? Started { get; private set; }

    public void startActivity(RecordingIntent intent)
    {
        RecordingJava.Record("Activity.startActivity", intent);
        Started = intent;
    }
}
