using Orvanta.Engine;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the game code reaches these by their given names

/// <summary>
/// Sends the player to the game's App Store page or its review form, through the system's
/// handler of "itms-apps:" links. When the link is refused, the web page opens and the caller
/// still hears of the failure.
/// </summary>
public static class AppleStoreUpdater
{
    /// <summary>The App Store's numeric id of the application (the setting <c>AppleAppId</c> of the current run).</summary>
    public static string IOS_APP_ID => Settings.AppleAppId;

    /// <summary>The application's web page (the setting <c>AppStoreWebPage</c>, else the store's page of <see cref="IOS_APP_ID"/>).</summary>
    public static string url => WebPage(Settings);

    /// <summary>The application's page in the App Store application ("itms-apps:" link).</summary>
    public static string AppLink => AppLinkOf(Settings);

    /// <summary>The application's review form in the App Store application.</summary>
    public static string ReviewLink => AppLink + "?mt=8&action=write-review";

    private static ShellSettings Settings => ShellContext.Of(EngineRuntime.Current).Settings;

    /// <summary>Opens the application's App Store page to update it; a refused link opens the web page, is logged, and is thrown again.</summary>
    public static void UpdateGameAndFailToWebInAppStore() =>
        OpenOrFallBack(EngineRuntime.Current, AppLink, nameof(UpdateGameAndFailToWebInAppStore));

    /// <summary>Falls back to the application's page, not to a review page: the web has no review form to open.</summary>
    public static void WriteReviewAndFailToWebInAppStore() =>
        OpenOrFallBack(EngineRuntime.Current, ReviewLink, nameof(WriteReviewAndFailToWebInAppStore));

    private static string WebPage(ShellSettings settings) => settings.AppStoreWebPage is { Length: > 0 } page
        ? page
        : "https://apps.apple.com/app/id" + Uri.EscapeDataString(settings.AppleAppId);

    private static string AppLinkOf(ShellSettings settings) => "itms-apps://itunes.apple.com/app/id" + Uri.EscapeDataString(settings.AppleAppId);

    private static void OpenOrFallBack(EngineRuntime runtime, string link, string operation)
    {
        try
        {
            runtime.UrlOpener.Open(link);
        }
        catch (Exception e)
        {
            runtime.Log.Error(operation + ": " + e.Message);
            runtime.UrlOpener.Open(WebPage(ShellContext.Of(runtime).Settings));
            throw;
        }
    }
}
