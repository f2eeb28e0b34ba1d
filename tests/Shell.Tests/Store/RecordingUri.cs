/*
 * Wraps an address whose only way in is parse, which records first, so a failure there yields no
 * object.
 */
namespace Orvanta.Shell.Tests.Store;

#pragma warning disable IDE1006 // host names, as the shell calls them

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
