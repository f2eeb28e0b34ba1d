namespace Orvanta.Host.Desktop.Social;

/// <summary>Builds the address of a web share page for a link, and refuses links that are not web addresses.</summary>
public static class SharePage
{
    public const string LinkPlaceholder = "{url}";

    /// <summary>The page address, or null with the reason when the link cannot be shared.</summary>
    public static string? For(string template, string? link, out string? problem)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"'{link}' is not a web address (http or https); only web links can be shared from a desktop.";
            return null;
        }
        problem = null;
        return template.Replace(LinkPlaceholder, Uri.EscapeDataString(uri.AbsoluteUri), StringComparison.Ordinal);
    }
}
