using Orvanta.Engine;

namespace Orvanta.Shell;

/// <summary>
/// Signs content-server paths with type-A URL authentication: the query "auth_key" carries a
/// time stamp, a random value, the user id "0" and an MD5 hash over the path, those values and
/// the content-signing key. A class-wide door over the current run's <see cref="ContentLinkSigner"/>,
/// which holds the key and reads the run's wall clock.
/// </summary>
public static class AliossTool
{
    /// <summary>The origin of the link time stamp.</summary>
    public static readonly DateTime timeStampStartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Returns <paramref name="url"/> followed by "?auth_key=T-R-0-H". The path is hashed and
    /// returned exactly as given, so the caller passes it the way the server will see it.
    /// </summary>
    /// <exception cref="OverflowException">The time stamp no longer fits a signed 32-bit number (after 2038-01-19 03:14:07 UTC).</exception>
    public static string GetJianQuanUrl(string url) => ShellContext.Of(EngineRuntime.Current).LinkSigner.Sign(url);
}
