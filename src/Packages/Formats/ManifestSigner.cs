using System.Security.Cryptography;
using System.Text.Json;

namespace Orvanta.Packages.Formats;

/// <summary>Signs manifests with the private half of a manifest key pair.</summary>
public sealed class ManifestSigner : IDisposable
{
    private readonly ECDsa _key;
    private readonly ManifestLimits _limits;

    /// <param name="privateKey">The P-256 private key as PKCS#8 base64 or PEM.</param>
    /// <param name="limits">The limits the signed manifest must keep (the defaults when null); a client with lower ones refuses it.</param>
    public ManifestSigner(string privateKey, ManifestLimits? limits = null)
    {
        _key = ManifestKeys.ImportPrivateKey(privateKey);
        _limits = limits ?? ManifestLimits.Default;
        PublicKeyBase64 = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
        KeyId = ManifestKeys.KeyIdOf(PublicKeyBase64);
    }

    public string PublicKeyBase64 { get; }

    public string KeyId { get; }

    /// <summary>
    /// The manifest's canonical bytes in the JSON form (file format 1): compact UTF-8 JSON with
    /// properties in declaration order. Two manifests with equal canonical bytes are equal.
    /// </summary>
    public static byte[] CanonicalBytes(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return JsonSerializer.SerializeToUtf8Bytes(manifest, PackagesJsonContext.Default.PackageManifest);
    }

    /// <summary>The manifest's canonical bytes in the binary form (file format 2, or 3 when a bundle carries a chunk index), the bytes its signature covers.</summary>
    public static byte[] CanonicalBinaryBytes(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return ManifestBinaryForm.Encode(manifest);
    }

    /// <summary>
    /// Checks the manifest against the package rules, then returns the bytes of its signed manifest
    /// file in the binary form: file format 3 when a bundle carries a chunk index (read by this
    /// release and later), otherwise file format 2 (read by every shell since the binary form).
    /// </summary>
    public byte[] Sign(PackageManifest manifest)
    {
        ManifestRules.Validate(manifest, "being signed", _limits);
        var format = ManifestBinaryForm.FormatFor(manifest);
        var canonical = ManifestBinaryForm.Encode(manifest, format);
        RequireLength(manifest, canonical.Length, _limits.MaxManifestBytes);
        var signature = _key.SignData(canonical, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return ManifestBinaryForm.EncodeFile(canonical, Convert.FromHexString(KeyId), signature, format);
    }

    /// <summary>
    /// The signed manifest file in the JSON form (file format 1), for shells released before the
    /// binary form; it holds at most <see cref="ManifestRules.JsonFormMaxCanonicalBytes"/>.
    /// </summary>
    public byte[] SignJson(PackageManifest manifest)
    {
        ManifestRules.Validate(manifest, "being signed", _limits);
        // The JSON form is for shells that read nothing newer, and none of them plays sound.
        if (manifest.Assets.FirstOrDefault(a => a.Type == AssetType.Audio) is { } sound)
        {
            throw new PackageFormatException($"The package holds sounds ('{sound.Location}'), which shells that read only the JSON form of the manifest cannot load; build it without --json-manifest, or leave the sounds out.");
        }
        var canonical = CanonicalBytes(manifest);
        RequireLength(manifest, canonical.Length, _limits.MaxJsonManifestBytes);
        var signature = _key.SignData(canonical, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var file = new SignedManifestFile(
            SignedManifestFile.CurrentFormat,
            SignedManifestFile.EcdsaP256Sha256,
            KeyId,
            Convert.ToBase64String(canonical),
            Convert.ToBase64String(signature));
        return JsonSerializer.SerializeToUtf8Bytes(file, PackagesJsonContext.Default.SignedManifestFile);
    }

    /// <summary>
    /// The signed statement that the manifest file <paramref name="signedManifestFile"/> is the
    /// package's newest release from <paramref name="signedAt"/> until <paramref name="validity"/> later.
    /// </summary>
    public byte[] SignStatement(PackageManifest manifest, ReadOnlySpan<byte> signedManifestFile, DateTimeOffset signedAt, TimeSpan validity)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (validity <= TimeSpan.Zero || validity > FreshnessStatement.MaxValidity)
        {
            throw new ArgumentOutOfRangeException(nameof(validity), validity, $"A freshness statement holds for more than no time and at most {FreshnessStatement.MaxValidity.TotalDays} days.");
        }
        var statement = new FreshnessStatement(FreshnessStatement.CurrentSchemaVersion, manifest.PackageName, manifest.PackageVersion, manifest.Release,
            Convert.ToHexStringLower(SHA256.HashData(signedManifestFile)), signedAt.ToUniversalTime(), (signedAt + validity).ToUniversalTime());
        var canonical = JsonSerializer.SerializeToUtf8Bytes(statement, PackagesJsonContext.Default.FreshnessStatement);
        var signature = _key.SignData(canonical, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var file = new SignedStatementFile(SignedStatementFile.CurrentFormat, SignedManifestFile.EcdsaP256Sha256, KeyId, Convert.ToBase64String(canonical), Convert.ToBase64String(signature));
        return JsonSerializer.SerializeToUtf8Bytes(file, PackagesJsonContext.Default.SignedStatementFile);
    }

    private static void RequireLength(PackageManifest manifest, int length, int max)
    {
        if (length > max)
        {
            throw Refusal.Of(PackageFailureKind.LimitExceeded, $"The manifest of '{manifest.PackageName}' {manifest.PackageVersion} would be {length} bytes; a manifest in this form holds at most {max} (the setting {ManifestLimits.SettingName}.MaxManifestBytes). Split the package or raise the setting in the shell and the builder alike.",
                null, max, length);
        }
    }

    public void Dispose() => _key.Dispose();
}
