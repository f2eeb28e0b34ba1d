/*
 * Hands out RecordingJava.Activity after recording the read; a test sets that to null to have no
 * current activity.
 */
namespace Orvanta.Shell.Tests.Store;

#pragma warning disable IDE1006 // host names, as the shell calls them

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
