using System.Security.Cryptography;
using System.Text.Json;

namespace Orvanta.Packages.Formats;

/// <summary>
/// Opens signed manifest files: the signature is checked against the configured public key
/// before the manifest is read at all, then its entries are checked against the package rules.
/// </summary>
public sealed class ManifestVerifier : IDisposable
{
    private readonly ECDsa _key;
    private readonly string _keyId;

    /// <param name="publicKey">The P-256 public key as SubjectPublicKeyInfo base64 or PEM.</param>
    public ManifestVerifier(string publicKey)
    {
        _key = ManifestKeys.ImportPublicKey(publicKey);
        _keyId = ManifestKeys.KeyIdOf(Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>Returns the manifest in <paramref name="fileBytes"/>, or throws <see cref="PackageFormatException"/> saying why it is refused.</summary>
    public PackageManifest Verify(ReadOnlySpan<byte> fileBytes, string fileName)
    {
        if (fileBytes.Length > ManifestRules.MaxSignedFileBytes)
        {
            throw new PackageFormatException($"The manifest '{fileName}' is {fileBytes.Length} bytes; a signed manifest is at most {ManifestRules.MaxSignedFileBytes}. It is refused.");
        }
        var file = ReadEnvelope(fileBytes, fileName);
        if (file.Format > SignedManifestFile.CurrentFormat)
        {
            throw new PackageFormatException($"The manifest '{fileName}' has file format {file.Format}; this release reads format {SignedManifestFile.CurrentFormat}. Update the application.");
        }
        if (file.Format < 1)
        {
            throw new PackageFormatException($"The manifest '{fileName}' has file format {file.Format}, which no release wrote. It is refused.");
        }
        if (file.Algorithm != SignedManifestFile.EcdsaP256Sha256)
        {
            throw new PackageFormatException($"The manifest '{fileName}' is signed with '{file.Algorithm}', which this release does not accept.");
        }
        byte[] canonical;
        byte[] signature;
        try
        {
            canonical = Convert.FromBase64String(file.Manifest);
            signature = Convert.FromBase64String(file.Signature);
        }
        catch (FormatException e)
        {
            throw new PackageFormatException($"The signature of the manifest '{fileName}' does not match its content: the file was altered or damaged.", e);
        }
        if (!_key.VerifyData(canonical, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            var reason = file.KeyId == _keyId
                ? "the manifest was altered after it was signed"
                : $"it was signed with another key ({file.KeyId}) than the one this application trusts ({_keyId}), or altered";
            throw new PackageFormatException($"The signature of the manifest '{fileName}' does not match: {reason}. It is refused.");
        }
        PackageManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(canonical, PackagesJsonContext.Default.PackageManifest);
        }
        catch (JsonException e)
        {
            throw new PackageFormatException($"The manifest '{fileName}' is signed but cannot be read: {e.Message}", e);
        }
        if (manifest is null)
        {
            throw new PackageFormatException($"The manifest '{fileName}' is signed but empty.");
        }
        ManifestRules.Validate(manifest, $"'{fileName}'");
        return manifest;
    }

    private static SignedManifestFile ReadEnvelope(ReadOnlySpan<byte> fileBytes, string fileName)
    {
        SignedManifestFile? file = null;
        try
        {
            file = JsonSerializer.Deserialize(fileBytes, PackagesJsonContext.Default.SignedManifestFile);
        }
        catch (JsonException)
        {
            // A file that is JSON but not an envelope is an unsigned manifest; anything else is damaged.
            if (!IsJson(fileBytes))
            {
                throw new PackageFormatException($"The manifest '{fileName}' cannot be read: it is damaged or altered. It is refused.");
            }
        }
        if (file is null || string.IsNullOrEmpty(file.Signature) || string.IsNullOrEmpty(file.Manifest))
        {
            throw new PackageFormatException($"The manifest '{fileName}' is not signed. It is refused; rebuild the package with the signing key.");
        }
        return file;
    }

    private static bool IsJson(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes);
            while (reader.Read())
            {
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public void Dispose() => _key.Dispose();
}
