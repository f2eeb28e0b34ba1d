using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// The per-sign-in secrets of an authorization code flow with proof key: a verifier kept here,
/// its S256 challenge sent to the browser, and a state value the redirect must bring back.
/// </summary>
public sealed class PkceSecrets
{
    private PkceSecrets(string verifier, string state)
    {
        CodeVerifier = verifier;
        State = state;
        CodeChallenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
    }

    public const string ChallengeMethod = "S256";

    public string CodeVerifier { get; }

    public string CodeChallenge { get; }

    public string State { get; }

    public static PkceSecrets Create() => new(Base64Url(RandomNumberGenerator.GetBytes(32)), Base64Url(RandomNumberGenerator.GetBytes(24)));

    /// <summary>The S256 challenge of a verifier, as the token endpoint checks it.</summary>
    public static string ChallengeOf(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>Compares in constant time, so a wrong state teaches a caller nothing about the right one.</summary>
    public bool IsState(string? candidate) =>
        candidate is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(candidate), Encoding.ASCII.GetBytes(State));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
