using Orvanta.Engine;

namespace Orvanta.Host.Desktop;

#pragma warning disable IDE1006 // the shell calls these by their host names

/// <summary>
/// The host's constants class, registered as "com.orvanta.AppConstant". Answers from the
/// host settings that <see cref="DesktopHost"/> installed.
/// </summary>
public static class AppConstant
{
    public static int getEvnType() => DesktopHost.Settings.Environment;

    public static bool forceUseTestServer() => DesktopHost.Settings.ForceUseTestServer;

    public static string getBundleVersionName() => DesktopHost.Settings.VersionName;

    public static bool forceShowNewPackageBtn() => DesktopHost.Settings.ForceShowNewPackage;

    /// <summary>Takes the player to the new application package: the desktop opens its address in the browser.</summary>
    public static void downNewPackage() => EngineRuntime.Current.UrlOpener.Open(DesktopHost.Settings.NewPackageAddress);
}
