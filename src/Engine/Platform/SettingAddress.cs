/*
 * Checks plug-in setting values as they were written, returning null for an acceptable value and
 * otherwise one message that names the setting and quotes the value or calls it empty. An unset
 * (null) value passes the endpoint, share page and text checks, while the path check reports it.
 * The share page check ends in the endpoint check, so both keep the same https rule. No state is
 * held, so the checks can run in any order.
 */
using System.Net;

namespace Orvanta.Engine.Platform;

/// <summary>Checks for the address-like settings of the plug-in sections: what form each must have, as one line per fault.</summary>
internal static class SettingAddress
{
    /// <summary>An endpoint that carries tokens or player data: https, or http to this machine only.</summary>
    public static string? SecureEndpoint(string setting, string? value)
    {
        if (value is null)
        {
            return null;
        }
        // The parse comes first because the scheme and fragment can only be read from an absolute
        // address.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) || uri.Fragment.Length > 0)
        {
            return $"{setting}: '{value}' is not an absolute http or https address without a fragment.";
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            return $"{setting}: '{value}' must use https (plain http is only allowed to this machine, such as http://127.0.0.1).";
        }
        return null;
    }

    public static string? SharePage(string setting, string? value)
    {
        if (value is null)
        {
            return null;
        }
        if (!value.Contains("{url}", StringComparison.Ordinal))
        {
            return $"{setting}: '{value}' has no {{url}} where the shared link goes.";
        }
        return SecureEndpoint(setting, value.Replace("{url}", "x", StringComparison.Ordinal));
    }

    /// <summary>
    /// The length test must stay first, since it keeps null and "" away from the index.
    /// </summary>
    public static string? Path(string setting, string? value) =>
        value is { Length: > 0 } && value[0] == '/' && value.IndexOfAny(['?', '#', ' ']) < 0 && Uri.IsWellFormedUriString(value, UriKind.Relative)
            ? null
            : $"{setting}: '{value}' must be a path starting with '/', without '?', '#' or spaces.";

    public static string? Scheme(string setting, string? value) =>
        LinkScheme.IsValid(value)
            ? null
            : $"{setting}: '{value}' is not a link scheme (a letter, then letters, digits, '+', '-' or '.').";

    public static string? Text(string setting, string? value) =>
        value is not null && string.IsNullOrWhiteSpace(value) ? $"{setting} is empty; leave it out or give a value." : null;

    /// <summary>
    /// An IPv6 host comes with brackets, so "[::1]" is trimmed to "::1" before parsing.
    /// </summary>
    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
