using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

/// <summary>
/// Signs content-server paths with type-A URL authentication: the query "auth_key" carries a
/// time stamp, a random value, the user id "0" and an MD5 hash over the path, those values and
/// the content-signing key. The key goes into the hash only and never into a link or a log.
/// </summary>
public static class AliossTool
{
    /// <summary>The origin of the link time stamp.</summary>
    public static readonly DateTime timeStampStartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The clock the time stamp is read from; tests pin it to a known instant.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The key the hash is made with; tests set one without touching the environment.</summary>
    internal static Func<string> SigningKey { get; set; } = () => ShellSettings.Current.ContentSigningKey;

    /// <summary>
    /// Returns <paramref name="url"/> followed by "?auth_key=T-R-0-H". The path is hashed and
    /// returned exactly as given, so the caller passes it the way the server will see it.
    /// </summary>
    /// <exception cref="OverflowException">The time stamp no longer fits a signed 32-bit number (after 2038-01-19 03:14:07 UTC).</exception>
    public static string GetJianQuanUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var timeStamp = CurrentTimeStamp().ToString(CultureInfo.InvariantCulture);
        var random = Guid.NewGuid().ToString("N");
        var signed = timeStamp + "-" + random + "-0-" + SigningKey();
        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(url + "-" + signed)));
        return url + "?auth_key=" + timeStamp + "-" + random + "-0-" + hash;
    }

    private static int CurrentTimeStamp()
    {
        var seconds = Math.Round((UtcNow() - timeStampStartTime).TotalSeconds, MidpointRounding.ToEven);
        return checked((int)seconds);
    }
}
