namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// What the desktop Facebook plug-in is configured with, from the "Facebook" section of the
/// shell settings. Addresses left empty turn their feature off with a message naming the setting.
/// </summary>
public sealed class FacebookPluginOptions
{
    /// <summary>The settings section these come from, named in messages about a missing setting.</summary>
    public const string Section = "Facebook";

    public Uri? AuthorizeEndpoint { get; init; }

    public Uri? TokenEndpoint { get; init; }

    public string? ClientId { get; init; }

    /// <summary>Space-separated scopes asked for at sign-in; none asks for the service's default.</summary>
    public string? Scope { get; init; }

    /// <summary>Path of the loopback redirect, "http://127.0.0.1:PORT" + this.</summary>
    public string RedirectPath { get; init; } = "/oauth/callback";

    /// <summary>Web share page; "{url}" is replaced with the shared link, escaped.</summary>
    public string? SharePageAddress { get; init; }

    /// <summary>Where queued app events and purchases are posted; none keeps them queued.</summary>
    public Uri? EventsEndpoint { get; init; }

    /// <summary>The app's link scheme; "is installed" asks whether the desktop has a handler for it.</summary>
    public string AppLinkScheme { get; init; } = "fb";

    /// <summary>How long a sign-in waits for the browser to come back.</summary>
    public TimeSpan SignInTimeout { get; init; } = TimeSpan.FromMinutes(5);
}
