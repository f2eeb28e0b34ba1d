namespace Orvanta.Host.Desktop;

/// <summary>The desktop's stand-in for the running activity: the window the game runs in.</summary>
public sealed partial class HostActivity
{
    public HostActivity(string title)
    {
        Title = title;
    }

    public string Title { get; }

    public override string ToString() => $"HostActivity({Title})";
}
