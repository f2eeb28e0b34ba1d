using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Orvanta.Packages.Formats;
using StbImageSharp;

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

    /// <summary>The public half of the manifest-signing pair, or the baked set of them: P-256 keys, base64 SubjectPublicKeyInfo or PEM, separated by commas.</summary>
    public static string? ManifestPublicKey(string? value)
    {
        const string expected = "expected the P-256 public key that 'orvanta-pack keygen' prints (base64 SubjectPublicKeyInfo), or several separated by commas";
        if (string.IsNullOrWhiteSpace(value))
        {
            return "is missing; without it no manifest can be verified; " + expected + ".";
        }
        try
        {
            var keys = ManifestKeys.SplitKeySet(value);
            if (keys.Count == 0 || keys.Count > ManifestKeySet.MaxKeys)
            {
                return $"holds {keys.Count} keys; a key set holds 1 to {ManifestKeySet.MaxKeys}; {expected}.";
            }
            foreach (var text in keys)
            {
                using var key = ManifestKeys.ImportPublicKey(text);
            }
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

    /// <summary>An address a player is sent to: https only, a host, no user name.</summary>
    public static string? HttpsAddress(string? value)
    {
        const string expected = "expected an https address such as https://example.com/download";
        if (string.IsNullOrWhiteSpace(value))
        {
            return "is empty; " + expected + ".";
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Host.Length == 0 || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return $"is '{value}', which is not a web address; {expected}.";
        }
        if (uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"is '{value}', which is not https: the player's browser would fetch the new application over a connection anyone on the way can change; {expected}.";
        }
        return uri.UserInfo.Length > 0 ? $"is '{value}', which carries a user name; {expected}." : null;
    }

    /// <summary>A window title: some text, one line, at most 200 characters.</summary>
    public static string? WindowTitle(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return "is empty; expected the game's name as the window's title bar shows it.";
        }
        if (value.Length > 200 || value.Any(char.IsControl))
        {
            return $"is {value.Length} characters{(value.Any(char.IsControl) ? " with a line break or other control character" : "")}; expected one line of at most 200 characters.";
        }
        return null;
    }

    /// <summary>
    /// A picture a setting names: a file the settings' reader finds that decodes as a PNG no
    /// larger than <paramref name="maxSide"/> pixels a side. Null for no picture.
    /// </summary>
    public static string? Picture(string? name, Func<string, byte[]> read, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (name is null)
        {
            return null;
        }
        if (string.IsNullOrWhiteSpace(name))
        {
            return "is empty; name a PNG file in the release folder, or leave the setting out.";
        }
        byte[] bytes;
        try
        {
            bytes = read(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"names '{name}', which cannot be read ({e.Message.TrimEnd('.')}); name a PNG file in the release folder (the settings file's folder).";
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!bytes.AsSpan().StartsWith(signature))
        {
            return $"names '{name}', which is not a PNG image; save it as PNG.";
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return $"names '{name}', a PNG that cannot be decoded ({e.Message.TrimEnd('.')}); save it again as PNG.";
        }
        if (image.Width > maxSide || image.Height > maxSide)
        {
            return $"names '{name}', which is {image.Width} × {image.Height} pixels; expected at most {maxSide} × {maxSide}.";
        }
        return null;
    }

    /// <summary>An executable's name, the same on every desktop: letters, digits, '.', '_' and '-', starting with a letter or digit.</summary>
    public static string? ExecutableName(string? value)
    {
        const string expected = "expected 1 to 64 letters, digits, '.', '_' or '-', starting with a letter or digit, such as star-catcher";
        if (string.IsNullOrWhiteSpace(value))
        {
            return "is empty; " + expected + ".";
        }
        if (!Regex.IsMatch(value, "^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$") || value.EndsWith('.'))
        {
            return $"is '{value}'; {expected}.";
        }
        var stem = value.Split('.')[0].ToUpperInvariant();
        if (stem is "CON" or "PRN" or "AUX" or "NUL" || Regex.IsMatch(stem, "^(COM|LPT)[0-9]$"))
        {
            return $"is '{value}', a name Windows keeps for a device; {expected}.";
        }
        return null;
    }

    /// <summary>An application id as the stores write it: two or more dot-separated names of letters, digits and '_', each starting with a letter.</summary>
    public static string? ApplicationId(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return $"is empty; expected {what}, such as com.example.game.";
        }
        return Regex.IsMatch(value, "^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")
            ? null
            : $"is '{value}'; expected {what}: dot-separated names of letters, digits and '_', each starting with a letter, such as com.example.game.";
    }

    /// <summary>The App Store's id of an application: its number.</summary>
    public static string? AppStoreId(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return "is empty; expected the application's numeric id on the App Store.";
        }
        return value.All(char.IsAsciiDigit) && value.Length <= 20 ? null : $"is '{value}'; expected the application's numeric id on the App Store (digits only).";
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
