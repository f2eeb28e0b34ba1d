using System.Security.Cryptography;
using Orvanta.Packages.Formats;

namespace Orvanta.Shell.Settings;

/// <summary>
/// Checks of single setting values, shared by the settings file and the command line. Each
/// returns null for a good value, or a sentence that says what is wrong and what is expected;
/// the caller puts the setting's or the option's name in front.
/// </summary>
public static class SettingChecks
{
    /// <summary>A gate address is a scheme and a host only: the gate base adds port 443 (https) or 8080 (http) itself.</summary>
    public static string? GateAddress(string? value)
    {
        const string expected = "expected scheme and host only, such as https://gate.example.com (the gate is reached on port 443 for https and 8080 for http, so no port or path)";
        if (string.IsNullOrWhiteSpace(value))
        {
            return "is empty; " + expected + ".";
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            return $"is '{value}', which is not an http or https address; {expected}.";
        }
        if (!uri.IsDefaultPort || HasExplicitPort(value))
        {
            return $"is '{value}', which names port {uri.Port}; {expected}.";
        }
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            return $"is '{value}', which has more than a scheme and a host; {expected}.";
        }
        return null;
    }

    /// <summary>A server base address: http or https, a host, an optional port, no query.</summary>
    public static string? ServerAddress(string? value)
    {
        const string expected = "expected an http or https base address such as https://cdn.example.com or http://127.0.0.1:9100";
        if (string.IsNullOrWhiteSpace(value))
        {
            return "is empty; " + expected + ".";
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            return $"is '{value}', which is not an http or https address; {expected}.";
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            return $"is '{value}', which carries a query, fragment or user name; {expected}.";
        }
        return null;
    }

    /// <summary>The public half of the manifest-signing pair: a P-256 key, base64 SubjectPublicKeyInfo or PEM.</summary>
    public static string? ManifestPublicKey(string? value)
    {
        const string expected = "expected the P-256 public key that 'orvanta-pack keygen' prints (base64 SubjectPublicKeyInfo)";
        if (string.IsNullOrWhiteSpace(value))
        {
            return "is missing; without it no manifest can be verified; " + expected + ".";
        }
        try
        {
            using var key = ManifestKeys.ImportPublicKey(value);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or CryptographicException)
        {
            return $"is not a usable key ({e.Message.TrimEnd('.')}); {expected}.";
        }
    }

    /// <summary>The content-signing key: 32 letters and digits, the key the content server is configured with.</summary>
    public static string? ContentSigningKey(string? value)
    {
        const string expected = "expected 32 letters and digits, the key the content server checks links with";
        if (string.IsNullOrEmpty(value))
        {
            return "is empty; " + expected + ".";
        }
        // The key itself never goes into a message.
        if (value.Length != 32 || !value.All(char.IsAsciiLetterOrDigit))
        {
            return $"has {value.Length} characters{(value.All(char.IsAsciiLetterOrDigit) ? "" : ", not all letters and digits")}; {expected}.";
        }
        return null;
    }

    /// <summary>A text setting that may not be empty.</summary>
    public static string? NotEmpty(string? value, string expected) =>
        string.IsNullOrWhiteSpace(value) ? $"is empty; expected {expected}." : null;

    /// <summary>Uri drops a port equal to the scheme's default, but "https://host:443" still names one.</summary>
    private static bool HasExplicitPort(string value)
    {
        var afterScheme = value.IndexOf("://", StringComparison.Ordinal) + 3;
        var end = value.IndexOfAny(['/', '?', '#'], afterScheme);
        var authority = end < 0 ? value[afterScheme..] : value[afterScheme..end];
        var colon = authority.LastIndexOf(':');
        return colon >= 0 && !authority.EndsWith(']') && authority.IndexOf(']') < colon;
    }
}
