namespace Orvanta.Shell.Settings;

/// <summary>
/// The "Facebook" section of the shell settings, for the desktop plug-in. Sign-in needs the
/// two endpoints and the client id; with any of them missing a sign-in answers an error that
/// names it. Without an events endpoint app events stay queued in the data folder.
/// </summary>
public sealed record FacebookSettings
{
    public const string DefaultSharePage = "https://www.facebook.com/sharer/sharer.php?u={url}";

    /// <summary>The authorization endpoint the browser is sent to.</summary>
    public string? AuthorizeEndpoint { get; init; }

    /// <summary>The token endpoint the authorization code is traded at.</summary>
    public string? TokenEndpoint { get; init; }

    /// <summary>The app's public client id (no client secret: a desktop cannot keep one).</summary>
    public string? ClientId { get; init; }

    /// <summary>Space-separated scopes; none asks for the service's default.</summary>
    public string? Scope { get; init; }

    /// <summary>Path of the loopback redirect; the address registered with the service is http://127.0.0.1 with this path, any port.</summary>
    public string RedirectPath { get; init; } = "/oauth/callback";

    /// <summary>Web share page opened for a shared link; "{url}" is replaced with the link.</summary>
    public string? SharePageAddress { get; init; } = DefaultSharePage;

    /// <summary>Where app events and purchases are posted in batches.</summary>
    public string? EventsEndpoint { get; init; }

    /// <summary>The app's link scheme; "is installed" asks whether the desktop has a handler for it.</summary>
    public string AppLinkScheme { get; init; } = "fb";

    /// <summary>Minutes a sign-in waits for the browser to come back.</summary>
    public double SignInTimeoutMinutes { get; init; } = 5;

    internal IEnumerable<string> Problems(string section)
    {
        string?[] problems =
        [
            SettingAddress.SecureEndpoint($"{section}.{nameof(AuthorizeEndpoint)}", AuthorizeEndpoint),
            SettingAddress.SecureEndpoint($"{section}.{nameof(TokenEndpoint)}", TokenEndpoint),
            SettingAddress.Text($"{section}.{nameof(ClientId)}", ClientId),
            SettingAddress.Path($"{section}.{nameof(RedirectPath)}", RedirectPath),
            SettingAddress.SharePage($"{section}.{nameof(SharePageAddress)}", SharePageAddress),
            SettingAddress.SecureEndpoint($"{section}.{nameof(EventsEndpoint)}", EventsEndpoint),
            SettingAddress.Scheme($"{section}.{nameof(AppLinkScheme)}", AppLinkScheme),
            SignInTimeoutMinutes is > 0 and <= 60 ? null : $"{section}.{nameof(SignInTimeoutMinutes)}: {SignInTimeoutMinutes} is not between 0 and 60 minutes.",
        ];
        return problems.OfType<string>();
    }
}
