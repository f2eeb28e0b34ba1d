using Orvanta.Engine;

namespace Orvanta.Host.Desktop;

#pragma warning disable IDE1006 // read by its host name

/// <summary>
/// The engine's player class on the host side; holds the running activity, which
/// <see cref="DesktopHost"/> keeps on the current runtime (a class-wide door over it).
/// </summary>
public static class PlayerActivity
{
    public static HostActivity? currentActivity
    {
        get => EngineRuntime.Current.Services.Find<HostActivity>();
        set
        {
            if (value is null)
            {
                EngineRuntime.Current.Services.Remove<HostActivity>();
            }
            else
            {
                EngineRuntime.Current.Services.Set(value);
            }
        }
    }
}
