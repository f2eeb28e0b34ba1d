namespace Orvanta.Host.Desktop.Activities;

/// <summary>No application on this computer takes the intent; the message quotes it as the host would.</summary>
public sealed class ActivityNotFoundException : Exception
{
    public ActivityNotFoundException(Intent intent, string reason)
        : base($"No Activity found to handle {intent} ({reason})")
    {
        Intent = intent;
    }

    public Intent Intent { get; }
}
