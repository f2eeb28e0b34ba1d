using Orvanta.Engine;

namespace Orvanta.Host.Desktop;

#pragma warning disable IDE1006 // the shell calls these by their host names

/// <summary>
/// The host's constants class, registered as "com.orvanta.AppConstant". Its static methods are
/// the host's named class, so they answer from the host settings that <see cref="DesktopHost"/>
/// installed on the current runtime.
/// </summary>
public static class AppConstant
{
    private static HostSettings Settings => DesktopHost.SettingsOf(EngineRuntime.Current);

    public static int getEvnType() => Settings.Environment;

    public static bool forceUseTestServer() => Settings.ForceUseTestServer;

    public static string getBundleVersionName() => Settings.VersionName;

    public static bool forceShowNewPackageBtn() => Settings.ForceShowNewPackage;

    /// <summary>Takes the player to the new application package: the desktop opens its address in the browser.</summary>
    public static void downNewPackage()
    {
        var runtime = EngineRuntime.Current;
        runtime.UrlOpener.Open(DesktopHost.SettingsOf(runtime).NewPackageAddress);
    }
}
