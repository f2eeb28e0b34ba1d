using Orvanta.Host.Desktop.Activities;

namespace Orvanta.Host.Desktop;

#pragma warning disable IDE1006 // the shell calls this by its host name

public sealed partial class HostActivity
{
    /// <summary>Who starts the activities this window asks for; without one every intent is not found.</summary>
    public DesktopActivityStarter? Activities { get; set; }

    public void startActivity(Intent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        if (Activities is null)
        {
            throw new ActivityNotFoundException(intent, "this window starts no activities");
        }
        Activities.Start(intent);
    }
}
