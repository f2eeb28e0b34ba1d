using Orvanta.Engine;
using Orvanta.Engine.Bridge;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the game code reaches these by their given names

/// <summary>
/// Sends the player to the game's Google Play page: the store application first, through an
/// intent only it may take; its web page in the browser when that fails. Nothing waits for the store.
/// </summary>
public static class GooglePlayStoreUpdater
{
    /// <summary>The host class of the intent that opens the store page.</summary>
    public const string IntentClass = "android.content.Intent";
    /// <summary>The host class that parses the page address for the intent.</summary>
    public const string UriClass = "android.net.Uri";
    /// <summary>The store application's package, the only one the intent lets take the page.</summary>
    public const string StorePackage = "com.android.vending";
    /// <summary>The start of the error logged when the store application cannot be opened; the reason follows.</summary>
    public const string FailureLogPrefix = "GooglePlayStoreUpdater: Failed to launch Google Play Store: ";

    /// <summary>The application id (the setting <c>GooglePlayPackageId</c> of the current run).</summary>
    public static string PackageName => Settings.GooglePlayPackageId;

    /// <summary>The application's web page (the setting <c>GooglePlayWebPage</c>, else the details page of <see cref="PackageName"/>).</summary>
    public static string url => WebPage(Settings);

    /// <summary>The link the store application opens on the application's details page.</summary>
    public static string MarketLink => StoreLink(Settings);

    private static ShellSettings Settings => ShellContext.Of(EngineRuntime.Current).Settings;

    /// <summary>Every failure before the browser is logged and answered with the web page; a failure of the web page itself reaches the caller.</summary>
    public static void UpdateGameAndFailToWebInGooglePlayStore() => UpdateGameAndFailToWebInGooglePlayStore(EngineRuntime.Current);

    internal static string WebPage(ShellSettings settings) => settings.GooglePlayWebPage is { Length: > 0 } page
        ? page
        : "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(settings.GooglePlayPackageId);

    internal static string StoreLink(ShellSettings settings) => "market://details?id=" + Uri.EscapeDataString(settings.GooglePlayPackageId);

    /// <summary>The redirect of <paramref name="runtime"/>'s run, through its host bridge and its browser.</summary>
    internal static void UpdateGameAndFailToWebInGooglePlayStore(EngineRuntime runtime)
    {
        var settings = ShellContext.Of(runtime).Settings;
        try
        {
            var bridge = runtime.Bridge;
            var intent = bridge.New(IntentClass);
            intent.Call("setAction", bridge.GetStatic<string>(IntentClass, "ACTION_VIEW"));
            intent.Call("setData", bridge.CallStatic<HostObject>(UriClass, "parse", StoreLink(settings)));
            intent.Call("setPackage", StorePackage);
            intent.Call("addFlags", bridge.GetStatic<int>(IntentClass, "FLAG_ACTIVITY_NEW_TASK"));
            var activity = HostAppConstants.currentActivity(bridge) as HostObject
                ?? throw new HostBridgeException($"The host's player class '{HostAppConstants.PlayerClassName}' holds no current activity.");
            activity.Call("startActivity", intent);
        }
        catch (Exception e)
        {
            runtime.Log.Error(FailureLogPrefix + e.Message);
            runtime.UrlOpener.Open(WebPage(settings));
        }
    }
}
