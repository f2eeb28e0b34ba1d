using System.Security.Cryptography;

namespace Orvanta.Packages.Formats;

/// <summary>
/// A manifest's announcement of the next set of manifest keys (the optional member <c>keySet</c>):
/// these public keys replace the set the shell trusts for every manifest of this package from
/// release <see cref="FromRelease"/> on. A shell takes it only from a manifest that verified
/// under a key it trusts now, stores it beside the package's cache, and from that release on
/// refuses a manifest signed by any other key, so a rotation revokes the keys it leaves out.
/// </summary>
/// <param name="Keys">The P-256 public keys as base64 SubjectPublicKeyInfo, 1 to <see cref="MaxKeys"/> of them, each once.</param>
/// <param name="FromRelease">The first release the set alone vouches for; above the announcing manifest's own release.</param>
public sealed record ManifestKeySet(IReadOnlyList<string> Keys, long FromRelease)
{
    /// <summary>How many keys a set holds at most: a team needs two or three; more is a mistake or an attack.</summary>
    public const int MaxKeys = 8;

    /// <summary>The bytes of one key in the binary form: a P-256 SubjectPublicKeyInfo is 91.</summary>
    internal const int MaxKeyBytes = 256;

    /// <summary>The key ids of the set, in its order.</summary>
    public IEnumerable<string> KeyIds => Keys.Select(ManifestKeys.KeyIdOf);

    /// <summary>Refuses a set that breaks the rules (see docs/formats.md), naming the manifest and the key.</summary>
    internal void Validate(string which, long manifestRelease)
    {
        if (Keys is null || Keys.Count == 0 || Keys.Count > MaxKeys)
        {
            throw new PackageFormatException($"The manifest {which} announces a key set of {Keys?.Count ?? 0} keys; a set holds 1 to {MaxKeys}. The manifest is refused.");
        }
        if (FromRelease <= manifestRelease || FromRelease > ManifestRules.MaxRelease)
        {
            throw new PackageFormatException($"The manifest {which} (release {manifestRelease}) announces a key set from release {FromRelease}; the set must take over above the announcing release and at most at {ManifestRules.MaxRelease}. The manifest is refused.");
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in Keys)
        {
            string id;
            try
            {
                using var imported = ManifestKeys.ImportPublicKey(key);
                id = ManifestKeys.KeyIdOf(Convert.ToBase64String(imported.ExportSubjectPublicKeyInfo()));
                if (!string.Equals(Convert.ToBase64String(imported.ExportSubjectPublicKeyInfo()), key, StringComparison.Ordinal))
                {
                    throw new ArgumentException("not in its canonical base64 form");
                }
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                throw new PackageFormatException($"The manifest {which} announces a key that is not a P-256 public key in base64 SubjectPublicKeyInfo ({e.Message.TrimEnd('.')}). The manifest is refused.");
            }
            if (!ids.Add(id))
            {
                throw new PackageFormatException($"The manifest {which} announces the key {id} twice. The manifest is refused.");
            }
        }
    }

    /// <summary>Whether two sets hold the same keys (in any order) from the same release.</summary>
    public bool SameAs(ManifestKeySet other) =>
        other is not null && FromRelease == other.FromRelease && Keys.Order(StringComparer.Ordinal).SequenceEqual(other.Keys.Order(StringComparer.Ordinal), StringComparer.Ordinal);
}
