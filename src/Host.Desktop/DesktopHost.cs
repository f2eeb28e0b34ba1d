using Orvanta.Engine;
using Orvanta.Engine.Platform;
using Orvanta.Host.Desktop.Activities;

namespace Orvanta.Host.Desktop;

/// <summary>
/// Installs the desktop's host classes into a runtime's bridge, and keeps the host settings and
/// the running activity on that runtime (<see cref="EngineRuntime.Services"/>), so a new runtime
/// starts without either. Only the classes registered here are reachable from the shell.
/// </summary>
public static class DesktopHost
{
    public const string AppConstantClass = "com.orvanta.AppConstant";
    public const string PlayerClass = "com.orvanta.engine.PlayerActivity";
    public const string IntentClass = "android.content.Intent";
    public const string UriClass = "android.net.Uri";

    /// <param name="schemeHandlers">Which link schemes have an application here; the system's answer by default.</param>
    public static void Install(EngineRuntime runtime, HostSettings settings, string windowTitle = "Orvanta", ISchemeHandlers? schemeHandlers = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Set(settings ?? throw new ArgumentNullException(nameof(settings)));
        runtime.Services.Set(new HostActivity(windowTitle)
        {
            Activities = new DesktopActivityStarter(schemeHandlers ?? new SystemSchemeHandlers(runtime.Log), () => runtime.UrlOpener),
        });
        runtime.Bridge.Register(AppConstantClass, typeof(AppConstant));
        runtime.Bridge.Register(PlayerClass, typeof(PlayerActivity));
        runtime.Bridge.Register(IntentClass, typeof(Intent));
        runtime.Bridge.Register(UriClass, typeof(HostUri));
    }

    /// <summary>The host settings installed on <paramref name="runtime"/>; the defaults when none were.</summary>
    public static HostSettings SettingsOf(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.Find<HostSettings>() ?? Defaults;
    }

    private static readonly HostSettings Defaults = new();
}
