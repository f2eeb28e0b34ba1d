using System.Security.Cryptography;
using System.Text.Json;

namespace Orvanta.Packages.Formats;

/// <summary>Signs manifests with the private half of a manifest key pair.</summary>
public sealed class ManifestSigner : IDisposable
{
    private readonly ECDsa _key;

    /// <param name="privateKey">The P-256 private key as PKCS#8 base64 or PEM.</param>
    public ManifestSigner(string privateKey)
    {
        _key = ManifestKeys.ImportPrivateKey(privateKey);
        PublicKeyBase64 = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
        KeyId = ManifestKeys.KeyIdOf(PublicKeyBase64);
    }

    public string PublicKeyBase64 { get; }

    public string KeyId { get; }

    /// <summary>The manifest's canonical bytes: compact UTF-8 JSON with properties in declaration order.</summary>
    public static byte[] CanonicalBytes(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return JsonSerializer.SerializeToUtf8Bytes(manifest, PackagesJsonContext.Default.PackageManifest);
    }

    /// <summary>Checks the manifest against the package rules, then returns the bytes of its signed manifest file.</summary>
    public byte[] Sign(PackageManifest manifest)
    {
        ManifestRules.Validate(manifest, "being signed");
        var canonical = CanonicalBytes(manifest);
        if (canonical.Length > ManifestRules.MaxCanonicalBytes)
        {
            throw new PackageFormatException($"The manifest of '{manifest.PackageName}' {manifest.PackageVersion} would be {canonical.Length} bytes; a manifest holds at most {ManifestRules.MaxCanonicalBytes}. Split the package.");
        }
        var signature = _key.SignData(canonical, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var file = new SignedManifestFile(
            SignedManifestFile.CurrentFormat,
            SignedManifestFile.EcdsaP256Sha256,
            KeyId,
            Convert.ToBase64String(canonical),
            Convert.ToBase64String(signature));
        return JsonSerializer.SerializeToUtf8Bytes(file, PackagesJsonContext.Default.SignedManifestFile);
    }

    public void Dispose() => _key.Dispose();
}
