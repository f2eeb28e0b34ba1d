/*
 * Records the start request before keeping the intent, so when RecordingJava.FailAt names this
 * call, Started stays null.
 */
namespace Orvanta.Shell.Tests.Store;

#pragma warning disable IDE1006 // host names, as the shell calls them

public sealed class RecordingActivity
{
    public RecordingIntent? Started { get; private set; }

    public void startActivity(RecordingIntent intent)
    {
        RecordingJava.Record("Activity.startActivity", intent);
        Started = intent;
    }
}
