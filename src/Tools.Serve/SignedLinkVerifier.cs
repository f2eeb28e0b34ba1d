/*
 * Decides whether a signed link is acceptable for a path. Verify runs from cheap checks to costly
 * ones: presence, shape, time window, then the hash that ExpectedHash recomputes with the key. The
 * first failed check supplies the verdict's reason. Fields are set only in the constructor, and
 * the clock can be replaced through TimeProvider, so the window can be tested at fixed times.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Tools.Serve;

/// <summary>
/// Checks type-A URL authentication: "auth_key=T-R-U-H" where H is the MD5 of
/// "path-T-R-U-key" in lower-case hex. A link is good from T − skew until T + expiry.
/// The key is only ever hashed; no reason text mentions it.
/// </summary>
public sealed class SignedLinkVerifier
{
    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public SignedLinkVerifier(string key, TimeSpan expiry, TimeSpan maxClockSkew, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (expiry <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(expiry), "The expiry window must be positive.");
        }
        if (maxClockSkew < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(maxClockSkew), "The clock skew allowance cannot be negative.");
        }
        // The key is kept as UTF-8 bytes, ready to be appended to the signed text.
        _key = Encoding.UTF8.GetBytes(key);
        Expiry = expiry;
        MaxClockSkew = maxClockSkew;
        _time = time ?? TimeProvider.System;
    }

    public TimeSpan Expiry { get; }

    public TimeSpan MaxClockSkew { get; }

    /// <summary>Checks <paramref name="authKey"/> (the query value, null when absent) for <paramref name="path"/> as the client signed it.</summary>
    public LinkVerdict Verify(string path, string? authKey)
    {
        if (string.IsNullOrEmpty(authKey))
        {
            return new LinkVerdict(false, "missing auth_key");
        }
        var parts = authKey.Split('-');
        // Because the split is on '-', none of the four fields can contain one. Ten digits at most
        // keep the time stamp well inside a long, so the parse below cannot overflow; the third
        // field may have 20 digits because it is only hashed, never parsed.
        if (parts.Length != 4
            || !IsDigits(parts[0], 1, 10)
            || !IsAlphanumeric(parts[1], 1, 64)
            || !IsDigits(parts[2], 1, 20)
            || !IsLowerHex(parts[3], 32))
        {
            return new LinkVerdict(false, "malformed auth_key");
        }
        var timeStamp = long.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture);
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        // Both ends of the window are inclusive. With a time stamp of 1000, an expiry of 1800 s
        // and a skew of 300 s, the link is good from 700 to 2800 and expired at 2801. Fractions of
        // a second in either span are dropped.
        if (now > timeStamp + (long)Expiry.TotalSeconds)
        {
            return new LinkVerdict(false, "expired auth_key");
        }
        if (timeStamp > now + (long)MaxClockSkew.TotalSeconds)
        {
            return new LinkVerdict(false, "auth_key time stamp is in the future");
        }
        // The fields go in as the client's text, not as parsed numbers, since a leading zero lost
        // in parsing would change the hash.
        var expected = ExpectedHash(path, parts[0], parts[1], parts[2]);
        var given = Encoding.ASCII.GetBytes(parts[3]);
        // Compares in time that does not depend on where the first difference lies. Both sides are
        // 32 ASCII bytes, because the shape check fixed the given length.
        return CryptographicOperations.FixedTimeEquals(expected, given)
            ? LinkVerdict.Valid
            : new LinkVerdict(false, "wrong signature");
    }

    private byte[] ExpectedHash(string path, string timeStamp, string random, string user)
    {
        var prefix = Encoding.UTF8.GetBytes(path + "-" + timeStamp + "-" + random + "-" + user + "-");
        // Key bytes follow the final '-' directly, in one exactly sized buffer that can be wiped
        // after hashing.
        var signed = new byte[prefix.Length + _key.Length];
        prefix.CopyTo(signed, 0);
        _key.CopyTo(signed, prefix.Length);
#pragma warning disable CA5351 // the links it checks carry the type-A authentication's MD5 digest, which the content server must recompute
        var hash = MD5.HashData(signed);
#pragma warning restore CA5351
        // Wipes this call's copy of the key; the field keeps its own for later calls.
        CryptographicOperations.ZeroMemory(signed);
        return Encoding.ASCII.GetBytes(Convert.ToHexStringLower(hash));
    }

    private static bool IsDigits(string text, int min, int max) =>
        text.Length >= min && text.Length <= max && text.All(char.IsAsciiDigit);

    private static bool IsAlphanumeric(string text, int min, int max) =>
        text.Length >= min && text.Length <= max && text.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// Upper-case digits are refused here as malformed, since the expected hash is lower-case and
    /// compared byte by byte.
    /// </summary>
    private static bool IsLowerHex(string text, int length) =>
        text.Length == length && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
