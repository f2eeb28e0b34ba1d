using System.Text.RegularExpressions;

namespace Orvanta.Engine.Platform;

/// <summary>The form of a link scheme name; anything else is never handed to a system tool or registry path.</summary>
public static partial class LinkScheme
{
    public static bool IsValid(string? scheme) => scheme is { Length: > 0 and <= 64 } && Pattern().IsMatch(scheme);

    // \z rather than $: "$" also matches before a final line break, which would let "fb\n" through.
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9+.-]*\z", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
