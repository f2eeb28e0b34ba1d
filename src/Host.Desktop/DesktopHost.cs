using Orvanta.Engine;

namespace Orvanta.Host.Desktop;

/// <summary>
/// Installs the desktop's host classes into a runtime's bridge. Only the classes registered
/// here are reachable from the shell.
/// </summary>
public static class DesktopHost
{
    public const string AppConstantClass = "com.orvanta.AppConstant";
    public const string PlayerClass = "com.orvanta.engine.PlayerActivity";

    public static HostSettings Settings { get; private set; } = new();

    public static void Install(EngineRuntime runtime, HostSettings settings, string windowTitle = "Orvanta")
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        PlayerActivity.currentActivity = new HostActivity(windowTitle);
        runtime.Bridge.Register(AppConstantClass, typeof(AppConstant));
        runtime.Bridge.Register(PlayerClass, typeof(PlayerActivity));
    }
}
