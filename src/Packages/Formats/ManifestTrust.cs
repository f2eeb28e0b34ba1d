using System.Globalization;
using System.Security.Cryptography;

namespace Orvanta.Packages.Formats;

/// <summary>
/// The manifest keys a package trusts, and for which releases. The player build's baked set is
/// the root; a manifest signed by a key of the current set may announce the next set
/// (<see cref="ManifestKeySet"/>), which then holds for every release from its first one on, while
/// the set it replaces (the retiring keys) still vouches for the releases below that: the
/// announcing manifest itself, and the releases after it that a team keeps signing with the old key
/// while players learn the new one. From the new set's first release on, a retiring key is refused,
/// so a rotation revokes. Immutable: an accepted announcement gives a new trust.
/// </summary>
public sealed class ManifestTrust
{
    private readonly Dictionary<string, string> _current;
    private readonly Dictionary<string, string> _retiring;

    private ManifestTrust(string root, IReadOnlyList<string> keys, long fromRelease, IReadOnlyList<string> retiring, long announcedIn, string? announcedBy)
    {
        Root = root;
        Keys = keys;
        FromRelease = fromRelease;
        RetiringKeys = retiring;
        AnnouncedIn = announcedIn;
        AnnouncedBy = announcedBy;
        _current = keys.ToDictionary(ManifestKeys.KeyIdOf, k => k, StringComparer.Ordinal);
        _retiring = retiring.Where(k => !_current.ContainsKey(ManifestKeys.KeyIdOf(k))).ToDictionary(ManifestKeys.KeyIdOf, k => k, StringComparer.Ordinal);
    }

    /// <summary>A fingerprint of the baked set this trust grew from: a stored trust is used only by a build that bakes the same set.</summary>
    public string Root { get; }

    /// <summary>The current set, base64 SubjectPublicKeyInfo.</summary>
    public IReadOnlyList<string> Keys { get; }

    /// <summary>From which release on the current set alone vouches; 0 for the baked set.</summary>
    public long FromRelease { get; }

    /// <summary>The set the current one replaced, trusted only below <see cref="FromRelease"/>; empty for the baked set.</summary>
    public IReadOnlyList<string> RetiringKeys { get; }

    /// <summary>The release of the manifest that announced the current set (0 for the baked set).</summary>
    public long AnnouncedIn { get; }

    /// <summary>The SHA-256 (hex) of the signed manifest file that announced the current set; null for the baked set.</summary>
    public string? AnnouncedBy { get; }

    /// <summary>Whether this is the player build's own set, with no announcement taken.</summary>
    public bool IsBaked => AnnouncedBy is null;

    /// <summary>The key ids of the current set, for messages.</summary>
    public string CurrentIds => string.Join(", ", _current.Keys);

    /// <summary>The baked set: one key or several, as base64 SubjectPublicKeyInfo or PEM; throws <see cref="ArgumentException"/> for one that is not a P-256 key.</summary>
    public static ManifestTrust Baked(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var normalized = keys.Select(ManifestKeys.NormalizePublicKey).Distinct(StringComparer.Ordinal).ToList();
        if (normalized.Count == 0)
        {
            throw new ArgumentException("The manifest key set is empty; give at least one public key.", nameof(keys));
        }
        return new ManifestTrust(RootOf(normalized), normalized, 0, [], 0, null);
    }

    /// <summary>A trust as it was stored, checked for shape; throws <see cref="ArgumentException"/> naming what is wrong.</summary>
    internal static ManifestTrust Stored(string root, IReadOnlyList<string> keys, long fromRelease, IReadOnlyList<string> retiring, long announcedIn, string announcedBy)
    {
        if (keys is null || keys.Count == 0 || keys.Count > ManifestKeySet.MaxKeys || retiring is null || retiring.Count > ManifestKeySet.MaxKeys
            || fromRelease <= announcedIn || announcedIn < 0 || fromRelease > ManifestRules.MaxRelease || !ManifestRules.IsSha256Hex(announcedBy))
        {
            throw new ArgumentException("its keys, releases or announcing manifest are out of their rules");
        }
        var normalized = keys.Select(ManifestKeys.NormalizePublicKey).ToList();
        var old = retiring.Select(ManifestKeys.NormalizePublicKey).ToList();
        if (!normalized.SequenceEqual(keys, StringComparer.Ordinal) || !old.SequenceEqual(retiring, StringComparer.Ordinal)
            || normalized.Distinct(StringComparer.Ordinal).Count() != normalized.Count)
        {
            throw new ArgumentException("its keys are not each once in base64 SubjectPublicKeyInfo");
        }
        return new ManifestTrust(root, normalized, fromRelease, old, announcedIn, announcedBy);
    }

    /// <summary>The fingerprint of a baked set: the SHA-256 of its sorted key ids.</summary>
    private static string RootOf(IEnumerable<string> keys) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(string.Join(",", keys.Select(ManifestKeys.KeyIdOf).Order(StringComparer.Ordinal)))));

    /// <summary>Checks a signature with the key its file names; a key this trust never knew, or a signature that does not hold, is refused.</summary>
    internal void RequireSignature(ReadOnlySpan<byte> canonical, ReadOnlySpan<byte> signature, string keyId, string what, string fileName) =>
        RequireSignedDigest(SHA256.HashData(canonical), signature, keyId, what, fileName);

    /// <summary>The same on the SHA-256 of the signed bytes (ECDSA P-256 signs that digest), for a manifest hashed as it arrived rather than held.</summary>
    internal void RequireSignedDigest(ReadOnlySpan<byte> sha256, ReadOnlySpan<byte> signature, string keyId, string what, string fileName)
    {
        if (!_current.TryGetValue(keyId, out var publicKey) && !_retiring.TryGetValue(keyId, out publicKey))
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused,
                $"The signature of the {what} '{fileName}' does not match: it was signed with another key ({keyId}) than the ones this application trusts ({TrustedIds}), or altered. It is refused; sign it with a trusted key, or announce the new key in a release signed with one.",
                fileName, TrustedIds, keyId);
        }
        using var key = ManifestKeys.ImportPublicKey(publicKey);
        if (!key.VerifyHash(sha256, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"The signature of the {what} '{fileName}' does not match: the {what} was altered after it was signed (with key {keyId}). It is refused.", fileName);
        }
    }

    /// <summary>
    /// Refuses a signature by a retiring key where it no longer vouches: at or above the new set's
    /// first release, or at the announcing release for any manifest file but the announcing one
    /// (<paramref name="manifestFile"/>; a statement, which names a manifest rather than being one, passes there).
    /// </summary>
    internal void RequireAllowed(string keyId, long release, ReadOnlySpan<byte> manifestFile, bool isManifest, string what, string fileName)
    {
        if (_current.ContainsKey(keyId))
        {
            return;
        }
        if (release >= FromRelease)
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, string.Create(CultureInfo.InvariantCulture,
                $"The {what} '{fileName}' (release {release}) is signed with the key {keyId}, which this application retired from release {FromRelease} on; it trusts {CurrentIds} there. It is refused; sign the release with a key of the new set."),
                fileName, CurrentIds, keyId);
        }
        if (release > AnnouncedIn || (release == AnnouncedIn && (!isManifest || Convert.ToHexStringLower(SHA256.HashData(manifestFile)) == AnnouncedBy)))
        {
            return;
        }
        throw Refusal.Of(PackageFailureKind.SignatureRefused, string.Create(CultureInfo.InvariantCulture,
            $"The {what} '{fileName}' (release {release}) is signed with the retiring key {keyId}, which vouches only for the manifest that announced the new keys (release {AnnouncedIn}) and for releases after it below {FromRelease}. It is refused."),
            fileName, CurrentIds, keyId);
    }

    /// <summary>
    /// The trust after a manifest announced <paramref name="announced"/>, or null when it changes
    /// nothing (the set in place announced again) or is not taken, with <paramref name="ignored"/>
    /// saying why: only a key of the current set may announce, and a set never goes back to an
    /// older one (a lower first release, or another set from the same release).
    /// </summary>
    public ManifestTrust? After(ManifestKeySet announced, string signerKeyId, long announcingRelease, ReadOnlySpan<byte> announcingFile, out string? ignored)
    {
        ArgumentNullException.ThrowIfNull(announced);
        ignored = null;
        if (!IsBaked && announced.FromRelease == FromRelease && Keys.Order(StringComparer.Ordinal).SequenceEqual(announced.Keys.Order(StringComparer.Ordinal), StringComparer.Ordinal))
        {
            // The set in place, announced again (every release of a rotation's window does, and so does the announcing one).
            return null;
        }
        if (!_current.ContainsKey(signerKeyId))
        {
            ignored = $"the manifest is signed with the retiring key {signerKeyId}, and only a key of the current set ({CurrentIds}) may announce the next one";
            return null;
        }
        if (!IsBaked && announced.FromRelease <= FromRelease)
        {
            ignored = string.Create(CultureInfo.InvariantCulture,
                $"the set in place ({CurrentIds}, from release {FromRelease}) is not replaced by one from release {announced.FromRelease}: a key set never goes back");
            return null;
        }
        return new ManifestTrust(Root, announced.Keys.ToList(), announced.FromRelease, Keys, announcingRelease, Convert.ToHexStringLower(SHA256.HashData(announcingFile)));
    }

    private string TrustedIds => _retiring.Count == 0 ? CurrentIds : $"{CurrentIds}; retiring below release {FromRelease.ToString(CultureInfo.InvariantCulture)}: {string.Join(", ", _retiring.Keys)}";
}
