namespace Orvanta.Host.Desktop;

#pragma warning disable IDE1006 // read by its host name

/// <summary>The engine's player class on the host side; holds the running activity.</summary>
public static class PlayerActivity
{
    public static HostActivity? currentActivity;
}
