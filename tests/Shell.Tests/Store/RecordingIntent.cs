/*
 * Stands in for the host's intent class, reporting its constructor, constants and setters to
 * RecordingJava so that a test can check their order or make one fail.
 */
namespace Orvanta.Shell.Tests.Store;

#pragma warning disable IDE1006 // host names, as the shell calls them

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

    /// <summary>
    /// Records before storing, so a setter that is made to fail leaves no value behind. Values
    /// therefore holds the arguments in call order, and returning this allows chaining.
    /// </summary>
    private RecordingIntent Keep(string call, object value)
    {
        RecordingJava.Record(call, value);
        Values.Add(value);
        return this;
    }
}
