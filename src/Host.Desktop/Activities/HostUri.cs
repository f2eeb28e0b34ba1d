namespace Orvanta.Host.Desktop.Activities;

#pragma warning disable IDE1006 // the shell reaches these by their host names

/// <summary>
/// The host's address class, registered as "android.net.Uri". Like the host's, <see cref="parse"/>
/// accepts any text and never fails; an address without a scheme simply has none.
/// </summary>
public sealed class HostUri
{
    private readonly string _text;

    private HostUri(string text)
    {
        _text = text;
    }

    public static HostUri parse(string text) => new(text ?? throw new ArgumentNullException(nameof(text)));

    /// <summary>The scheme before the first ':', in lower case; null when the text has none.</summary>
    public string? getScheme()
    {
        var colon = _text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 && Uri.CheckSchemeName(_text[..colon]) ? _text[..colon].ToLowerInvariant() : null;
    }

    public override string ToString() => _text;
}
