using System.Text.Json;

namespace Orvanta.Host.Desktop.Social;

/// <summary>A signed-in session as the token endpoint gave it, kept in the data folder between runs.</summary>
public sealed record SocialSession
{
    public const int FormatVersion = 1;

    public int Version { get; init; } = FormatVersion;

    public required string AccessToken { get; init; }

    public string TokenType { get; init; } = "Bearer";

    public string? RefreshToken { get; init; }

    public string? Scope { get; init; }

    public DateTimeOffset? ExpiresAt { get; init; }

    public DateTimeOffset SignedInAt { get; init; }

    public bool HasExpired(DateTimeOffset now) => ExpiresAt is { } expiry && now >= expiry;

    /// <summary>The result text a listener gets: the access token and its facts, never the refresh token.</summary>
    public string ToResultText()
    {
        var result = new Dictionary<string, string>
        {
            ["accessToken"] = AccessToken,
            ["tokenType"] = TokenType,
            ["signedInAt"] = SignedInAt.ToString("O"),
        };
        if (Scope is not null)
        {
            result["scope"] = Scope;
        }
        if (ExpiresAt is { } expiry)
        {
            result["expiresAt"] = expiry.ToString("O");
        }
        return JsonSerializer.Serialize(result);
    }

    /// <summary>Never shows the tokens, so a session that reaches a log line leaks nothing.</summary>
    public override string ToString() => $"SocialSession(scope: {Scope ?? "default"}, expires: {ExpiresAt?.ToString("O") ?? "never"})";
}
