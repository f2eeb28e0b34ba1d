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
    /// <summary>The App Store's numeric id of the application (the setting <c>AppleAppId</c>).</summary>
    public static string IOS_APP_ID => ShellSettings.Current.AppleAppId;

    /// <summary>The application's web page (the setting <c>AppStoreWebPage</c>, else the store's page of <see cref="IOS_APP_ID"/>).</summary>
    public static string url => ShellSettings.Current.AppStoreWebPage is { Length: > 0 } page
        ? page
        : "https://apps.apple.com/app/id" + Uri.EscapeDataString(IOS_APP_ID);

    public static string AppLink => "itms-apps://itunes.apple.com/app/id" + Uri.EscapeDataString(IOS_APP_ID);

    public static string ReviewLink => AppLink + "?mt=8&action=write-review";

    public static void UpdateGameAndFailToWebInAppStore() => OpenOrFallBack(AppLink, nameof(UpdateGameAndFailToWebInAppStore));

    /// <summary>Falls back to the application's page, not to a review page: the web has no review form to open.</summary>
    public static void WriteReviewAndFailToWebInAppStore() => OpenOrFallBack(ReviewLink, nameof(WriteReviewAndFailToWebInAppStore));

    private static void OpenOrFallBack(string link, string operation)
    {
        var runtime = EngineRuntime.Current;
        try
        {
            runtime.UrlOpener.Open(link);
        }
        catch (Exception e)
        {
            runtime.Log.Error(operation + ": " + e.Message);
            runtime.UrlOpener.Open(url);
            throw;
        }
    }
}
