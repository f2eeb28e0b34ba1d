using System.Text.Json;
using System.Text.Json.Serialization;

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
    public string ToResultText() => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["accessToken"] = AccessToken,
        ["tokenType"] = TokenType,
        ["scope"] = Scope,
        ["expiresAt"] = ExpiresAt?.ToString("O"),
        ["signedInAt"] = SignedInAt.ToString("O"),
    }, ResultOptions);

    private static readonly JsonSerializerOptions ResultOptions = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>Never shows the tokens, so a session that reaches a log line leaks nothing.</summary>
    public override string ToString() => $"SocialSession(scope: {Scope ?? "default"}, expires: {ExpiresAt?.ToString("O") ?? "never"})";
}
