using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Shell;

/// <summary>
/// Signs content-server paths with type-A URL authentication: the query "auth_key" carries a
/// time stamp, a random value, the user id "0" and an MD5 hash over the path, those values and
/// the content-signing key. The key goes into the hash only and never into a link or a log.
/// One signer belongs to one run; it keeps no state between calls, so the downloader's workers
/// may sign with it at the same time.
/// </summary>
public sealed class ContentLinkSigner
{
    private readonly Func<string> _signingKey;
    private readonly TimeProvider _wallClock;

    /// <param name="signingKey">The content-signing key.</param>
    /// <param name="wallClock">Where the time stamp is read from; a fake one in tests.</param>
    public ContentLinkSigner(string signingKey, TimeProvider wallClock)
        : this(ConstantKey(signingKey), wallClock)
    {
    }

    /// <param name="signingKey">
    /// Reads the content-signing key when a link is signed, so a run without a key (a gallery, a
    /// start from a complete cache) starts and only a signing attempt reports the missing key.
    /// </param>
    /// <param name="wallClock">Where the time stamp is read from; a fake one in tests.</param>
    public ContentLinkSigner(Func<string> signingKey, TimeProvider wallClock)
    {
        _signingKey = signingKey ?? throw new ArgumentNullException(nameof(signingKey));
        _wallClock = wallClock ?? throw new ArgumentNullException(nameof(wallClock));
    }

    /// <summary>
    /// Returns <paramref name="url"/> followed by "?auth_key=T-R-0-H". The path is hashed and
    /// returned exactly as given, so the caller passes it the way the server will see it.
    /// </summary>
    /// <exception cref="OverflowException">The time stamp no longer fits a signed 32-bit number (after 2038-01-19 03:14:07 UTC).</exception>
    public string Sign(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var timeStamp = CurrentTimeStamp().ToString(CultureInfo.InvariantCulture);
        var random = Guid.NewGuid().ToString("N");
        var signed = timeStamp + "-" + random + "-0-" + _signingKey();
#pragma warning disable CA5351 // the content server's type-A link authentication is an MD5 digest; the secret is the key, never sent
        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(url + "-" + signed)));
#pragma warning restore CA5351
        return url + "?auth_key=" + timeStamp + "-" + random + "-0-" + hash;
    }

    private int CurrentTimeStamp()
    {
        var seconds = Math.Round((_wallClock.GetUtcNow().UtcDateTime - AliossTool.timeStampStartTime).TotalSeconds, MidpointRounding.ToEven);
        return checked((int)seconds);
    }

    private static Func<string> ConstantKey(string signingKey)
    {
        ArgumentNullException.ThrowIfNull(signingKey);
        return () => signingKey;
    }
}
