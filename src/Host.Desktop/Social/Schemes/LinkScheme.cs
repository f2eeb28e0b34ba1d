using System.Text.RegularExpressions;

namespace Orvanta.Host.Desktop.Social;

/// <summary>The form of a link scheme name; anything else is never handed to a system tool.</summary>
public static partial class LinkScheme
{
    public static bool IsValid(string? scheme) => scheme is { Length: > 0 and <= 64 } && Pattern().IsMatch(scheme);

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
