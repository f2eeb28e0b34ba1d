namespace Orvanta.Engine.Platform;

/// <summary>
/// The "Facebook" section of the shell settings, as the settings file holds it and as the
/// desktop plug-in is handed it: one shape for both, kept below the shell and the host so
/// each can use it. Sign-in needs the two endpoints and the client id; with any of them
/// missing a sign-in answers an error that names it. Without an events endpoint app events
/// stay queued in the data folder.
/// </summary>
public sealed record FacebookSettings
{
    /// <summary>The settings section, named in messages about a setting.</summary>
    public const string Section = "Facebook";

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

    /// <summary>What is wrong with the section, one line each naming the setting; empty when all is well.</summary>
    public IEnumerable<string> Problems()
    {
        string?[] problems =
        [
            SettingAddress.SecureEndpoint($"{Section}.{nameof(AuthorizeEndpoint)}", AuthorizeEndpoint),
            SettingAddress.SecureEndpoint($"{Section}.{nameof(TokenEndpoint)}", TokenEndpoint),
            SettingAddress.Text($"{Section}.{nameof(ClientId)}", ClientId),
            SettingAddress.Path($"{Section}.{nameof(RedirectPath)}", RedirectPath),
            SettingAddress.SharePage($"{Section}.{nameof(SharePageAddress)}", SharePageAddress),
            SettingAddress.SecureEndpoint($"{Section}.{nameof(EventsEndpoint)}", EventsEndpoint),
            SettingAddress.Scheme($"{Section}.{nameof(AppLinkScheme)}", AppLinkScheme),
            SignInTimeoutMinutes is > 0 and <= 60 ? null : $"{Section}.{nameof(SignInTimeoutMinutes)}: {SignInTimeoutMinutes} minutes is not allowed; give more than 0 and at most 60 minutes.",
        ];
        return problems.OfType<string>();
    }
}
