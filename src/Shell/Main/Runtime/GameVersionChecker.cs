using System.Collections;
using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Web;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the game assembly reaches these by their given names

/// <summary>
/// Fetches the newest application version name from the gate server and hands it, unchanged,
/// to the caller; also offers the host's action that leads to the new application package.
/// </summary>
public static class GameVersionChecker
{
    /// <summary>What the host forces the answer to: greater than any ordinary version name.</summary>
    public const string ForcedVersion = "99999999999999999999";

    private const int TimeoutSeconds = 30;

    /// <summary>The version text is one version name; an answer longer than this is not one.</summary>
    public const int MaxVersionTextBytes = 4096;
    private const double PollSeconds = 0.3;
    private const int DotLimit = 3;

    /// <summary>The platform folder of the version text on the gate.</summary>
    public static readonly string m_curPlatform = "Android";

    private static string gameVersion => "ver_qx";

    /// <summary>Whether a version check is wanted; always true.</summary>
    public static bool isCheckVersion => true;

    /// <summary>The version text's address pattern, built once per run from the gate base, with a unique time query.</summary>
    public static string fmtUrlText => FormatUrlText(ShellContext.Of(EngineRuntime.Current));

    /// <summary>The pattern of <paramref name="context"/>'s run; the time query is the run's wall clock in ticks.</summary>
    internal static string FormatUrlText(ShellContext context)
    {
        var endpoints = context.Endpoints;
        if (endpoints.VersionTextPattern.Length == 0)
        {
            endpoints.VersionTextPattern = context.EncryptService.UrlDownServer() + "www_zorvik/" + m_curPlatform + "/text/{0}.txt";
        }
        return endpoints.VersionTextPattern + "?time=" + context.WallClock.GetUtcNow().UtcTicks.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The check, as a routine for the caller's component: reports the status message with
    /// cycling dots every 0.3 seconds while the request runs, then the outcome once: 0 and
    /// the body, or −1 and the error description.
    /// </summary>
    public static IEnumerator DownloadGameVersion(Action<string, float>? onCheckVersion, Action<int, string>? onCompleteCheck) =>
        DownloadGameVersion(ShellContext.Of(EngineRuntime.Current), onCheckVersion, onCompleteCheck);

    /// <summary>The check of <paramref name="context"/>'s run: its loading texts, its host and its gate.</summary>
    internal static IEnumerator DownloadGameVersion(ShellContext context, Action<string, float>? onCheckVersion, Action<int, string>? onCompleteCheck, Action<WebRequestResult>? onEnded = null)
    {
        var texts = context.LoadingTexts!;
        var message = texts.GetLanguage("CheckGameVersion");
        onCheckVersion?.Invoke(message, 0);
        if (HostAppConstants.forceShowNewPackageBtn(context.Runtime.Bridge))
        {
            onCompleteCheck?.Invoke(0, ForcedVersion);
            yield break;
        }
        var url = string.Format(CultureInfo.InvariantCulture, FormatUrlText(context), gameVersion.Trim());
        using var request = WebRequest.Get(url);
        request.Timeout = TimeoutSeconds;
        request.MaxResponseBytes = MaxVersionTextBytes;
        request.UseExpectContinue = false;
        request.Send(context.Runtime);
        var dots = 0;
        message += ".";
        dots++;
        onCheckVersion?.Invoke(message, 0);
        yield return Wait.Seconds(PollSeconds);
        while (!request.IsDone)
        {
            if (dots < DotLimit)
            {
                message += ".";
                dots++;
            }
            else
            {
                dots = 0;
                message = texts.GetLanguage("CheckGameVersion");
            }
            onCheckVersion?.Invoke(message, 0);
            yield return Wait.Seconds(PollSeconds);
        }
        onEnded?.Invoke(request.Result);
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError || !string.IsNullOrEmpty(request.Error))
        {
            onCompleteCheck?.Invoke(-1, request.Error ?? "");
        }
        else
        {
            onCompleteCheck?.Invoke(0, request.Text);
        }
    }

    /// <summary>Asks the host to take the player to the new application package; nothing is awaited.</summary>
    public static void DownNewPackageForAll() => HostAppConstants.downNewPackage();

    internal static void DownNewPackageForAll(EngineRuntime runtime) => HostAppConstants.downNewPackage(runtime.Bridge);
}
