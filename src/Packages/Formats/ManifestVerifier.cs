using System.Security.Cryptography;
using System.Text.Json;

namespace Orvanta.Packages.Formats;

/// <summary>
/// Opens signed manifest files of either form (binary, file formats 2 and 3; JSON, file format 1): the
/// signature is checked against the configured public key before the manifest is read at all,
/// then its entries are checked against the package rules and the limits it was given.
/// </summary>
public sealed class ManifestVerifier : IDisposable
{
    private readonly ECDsa _key;
    private readonly string _keyId;

    /// <param name="publicKey">The P-256 public key as SubjectPublicKeyInfo base64 or PEM.</param>
    /// <param name="limits">How large a manifest is accepted; the defaults when null.</param>
    public ManifestVerifier(string publicKey, ManifestLimits? limits = null)
    {
        Limits = limits ?? ManifestLimits.Default;
        _key = ManifestKeys.ImportPublicKey(publicKey);
        _keyId = ManifestKeys.KeyIdOf(Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()));
    }

    public ManifestLimits Limits { get; }

    /// <summary>Returns the manifest in <paramref name="fileBytes"/>, or throws <see cref="PackageFormatException"/> saying why it is refused.</summary>
    public PackageManifest Verify(ReadOnlySpan<byte> fileBytes, string fileName)
    {
        var manifest = VerifySignature(fileBytes, fileName);
        ManifestRules.Validate(manifest, $"'{fileName}'", Limits);
        return manifest;
    }

    /// <summary>
    /// The manifest whose signature holds, read but not yet checked against the rules: for callers
    /// that run the rules themselves while building their look-ups (<c>ManifestIndex</c>).
    /// </summary>
    internal PackageManifest VerifySignature(ReadOnlySpan<byte> fileBytes, string fileName)
    {
        RequireFileLength(fileBytes.Length, fileName);
        return ManifestBinaryForm.HasMagic(fileBytes) ? VerifyBinary(fileBytes, fileName) : VerifyJson(fileBytes, fileName);
    }

    /// <summary>
    /// <see cref="VerifySignature(ReadOnlySpan{byte}, string)"/> of a file held in an array, which a
    /// manifest of the binary form then keeps instead of a copy of its bytes; the array must not change afterwards.
    /// </summary>
    internal PackageManifest VerifySignature(byte[] fileBytes, string fileName)
    {
        RequireFileLength(fileBytes.Length, fileName);
        if (!ManifestBinaryForm.HasMagic(fileBytes))
        {
            return VerifyJson(fileBytes, fileName);
        }
        var header = RequireBinaryHeader(fileBytes, fileBytes.Length, fileName);
        RequireSignature(fileBytes.AsSpan(ManifestBinaryForm.FileHeaderBytes), header.Signature.Span, header.KeyId, fileName);
        return ManifestBinaryForm.Decode(fileBytes, ManifestBinaryForm.FileHeaderBytes, fileName, Limits, header.Format);
    }

    private PackageManifest VerifyBinary(ReadOnlySpan<byte> fileBytes, string fileName)
    {
        var header = RequireBinaryHeader(fileBytes, fileBytes.Length, fileName);
        var canonical = fileBytes[ManifestBinaryForm.FileHeaderBytes..];
        RequireSignature(canonical, header.Signature.Span, header.KeyId, fileName);
        return ManifestBinaryForm.Decode(canonical, fileName, Limits, header.Format);
    }

    /// <summary>
    /// The checks of a binary manifest whose bytes were hashed as they arrived rather than held:
    /// its header (the first <see cref="ManifestBinaryForm.FileHeaderBytes"/> bytes or fewer), its
    /// length and the SHA-256 of everything after the header, refused as <see cref="Verify"/>
    /// would refuse the whole file. Once this has passed, <see cref="DecodeSigned"/> reads the bytes.
    /// </summary>
    internal void VerifyBinaryDigest(ReadOnlySpan<byte> head, long fileLength, ReadOnlySpan<byte> canonicalSha256, string fileName)
    {
        RequireFileLength(fileLength, fileName);
        var header = RequireBinaryHeader(head, fileLength, fileName);
        RequireSignedDigest(canonicalSha256, header.Signature.Span, header.KeyId, fileName);
    }

    /// <summary>Reads a binary manifest file whose signature <see cref="VerifyBinaryDigest"/> has checked; the rules are the caller's to run.</summary>
    internal PackageManifest DecodeSigned(byte[] fileBytes, string fileName)
    {
        var header = RequireBinaryHeader(fileBytes, fileBytes.Length, fileName);
        return ManifestBinaryForm.Decode(fileBytes, ManifestBinaryForm.FileHeaderBytes, fileName, Limits, header.Format);
    }

    private (int Format, int Algorithm, string KeyId, ReadOnlyMemory<byte> Signature, int CanonicalLength) RequireBinaryHeader(ReadOnlySpan<byte> head, long fileLength, string fileName)
    {
        var header = ManifestBinaryForm.ReadHeader(head, fileLength, fileName);
        if (header.Format > ManifestBinaryForm.FileFormat)
        {
            throw Refusal.Of(PackageFailureKind.FormatTooNew, $"The manifest '{fileName}' has file format {header.Format}; this release reads formats 1 to {ManifestBinaryForm.FileFormat}. Update the application.",
                fileName, ManifestBinaryForm.FileFormat, header.Format);
        }
        if (header.Format < ManifestBinaryForm.FirstFileFormat)
        {
            throw Refusal.Of(PackageFailureKind.Malformed, $"The manifest '{fileName}' has file format {header.Format} in a binary header, which no release wrote. It is refused.",
                fileName, ManifestBinaryForm.FileFormat, header.Format);
        }
        if (header.Algorithm != ManifestBinaryForm.EcdsaP256Sha256)
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"The manifest '{fileName}' is signed with algorithm number {header.Algorithm}, which this release does not accept.",
                fileName, ManifestBinaryForm.EcdsaP256Sha256, header.Algorithm);
        }
        var canonicalLength = fileLength - ManifestBinaryForm.FileHeaderBytes;
        if (header.CanonicalLength != canonicalLength)
        {
            throw Refusal.Of(PackageFailureKind.Malformed, $"The manifest '{fileName}' announces {header.CanonicalLength} bytes of manifest and holds {canonicalLength}: it is truncated or damaged. It is refused.",
                fileName, header.CanonicalLength, canonicalLength);
        }
        if (canonicalLength > Limits.MaxManifestBytes)
        {
            throw Refusal.Of(PackageFailureKind.LimitExceeded, $"The manifest '{fileName}' holds {canonicalLength} bytes of manifest; at most {Limits.MaxManifestBytes} are accepted (the setting {ManifestLimits.SettingName}.MaxManifestBytes). It is refused.",
                fileName, Limits.MaxManifestBytes, canonicalLength);
        }
        return header;
    }

    private void RequireFileLength(long fileLength, string fileName)
    {
        if (fileLength > Limits.MaxSignedFileBytes)
        {
            throw Refusal.Of(PackageFailureKind.LimitExceeded, $"The manifest '{fileName}' is {fileLength} bytes; a signed manifest is at most {Limits.MaxSignedFileBytes} (the setting {ManifestLimits.SettingName}.MaxManifestBytes). It is refused.",
                fileName, Limits.MaxSignedFileBytes, fileLength);
        }
    }

    private PackageManifest VerifyJson(ReadOnlySpan<byte> fileBytes, string fileName)
    {
        var jsonFileBytes = (Limits.MaxJsonManifestBytes + 2L) / 3 * 4 + 4096;
        if (fileBytes.Length > jsonFileBytes)
        {
            throw Refusal.Of(PackageFailureKind.LimitExceeded, $"The manifest '{fileName}' is {fileBytes.Length} bytes of JSON; a signed manifest in that form is at most {jsonFileBytes}. It is refused.",
                fileName, jsonFileBytes, fileBytes.Length);
        }
        var file = ReadEnvelope(fileBytes, fileName);
        if (file.Format > SignedManifestFile.CurrentFormat)
        {
            throw Refusal.Of(PackageFailureKind.FormatTooNew, $"The manifest '{fileName}' has file format {file.Format} in a JSON envelope; this release reads format {SignedManifestFile.CurrentFormat} there. Update the application.",
                fileName, SignedManifestFile.CurrentFormat, file.Format);
        }
        if (file.Format < 1)
        {
            throw Refusal.Of(PackageFailureKind.Malformed, $"The manifest '{fileName}' has file format {file.Format}, which no release wrote. It is refused.",
                fileName, SignedManifestFile.CurrentFormat, file.Format);
        }
        if (file.Algorithm != SignedManifestFile.EcdsaP256Sha256)
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"The manifest '{fileName}' is signed with '{file.Algorithm}', which this release does not accept.",
                fileName, SignedManifestFile.EcdsaP256Sha256, file.Algorithm);
        }
        if (file.Manifest.Length / 4L * 3 > Limits.MaxJsonManifestBytes + 2L)
        {
            throw Refusal.Of(PackageFailureKind.LimitExceeded, $"The manifest '{fileName}' holds about {file.Manifest.Length / 4L * 3} bytes of JSON manifest; at most {Limits.MaxJsonManifestBytes} are accepted in that form (the setting {ManifestLimits.SettingName}.MaxManifestBytes, and never more than {ManifestRules.JsonFormMaxCanonicalBytes}). It is refused.",
                fileName, Limits.MaxJsonManifestBytes, file.Manifest.Length / 4L * 3);
        }
        var (canonical, signature) = Decode(file.Manifest, file.Signature, "manifest", fileName);
        RequireSignature(canonical, signature, file.KeyId, fileName);
        PackageManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(canonical, PackagesJsonContext.Default.PackageManifest);
        }
        catch (JsonException e)
        {
            throw Refusal.Of(PackageFailureKind.Malformed, $"The manifest '{fileName}' is signed but cannot be read: {e.Message}", fileName, inner: e);
        }
        return manifest ?? throw Refusal.Of(PackageFailureKind.Malformed, $"The manifest '{fileName}' is signed but empty.", fileName);
    }

    /// <summary>The signed bytes and the signature of a signed file, from their base64; text that is not base64 is an altered file.</summary>
    private static (byte[] Canonical, byte[] Signature) Decode(string content, string signature, string what, string fileName)
    {
        try
        {
            return (Convert.FromBase64String(content), Convert.FromBase64String(signature));
        }
        catch (FormatException e)
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"The signature of the {what} '{fileName}' does not match its content: the file was altered or damaged.", fileName, inner: e);
        }
    }

    /// <summary>
    /// Reads a freshness statement file: its signature is checked against the trusted key before its
    /// content is read, then its rules (schema, names, hash, a signing time before its expiry, a
    /// validity of at most <see cref="FreshnessStatement.MaxValidity"/>). Whether it has expired is
    /// the caller's to judge, on its own clock.
    /// </summary>
    public FreshnessStatement VerifyStatement(ReadOnlySpan<byte> fileBytes, string fileName)
    {
        if (fileBytes.Length > FreshnessStatement.MaxFileBytes)
        {
            throw Refusal.Of(PackageFailureKind.LimitExceeded, $"The freshness statement '{fileName}' is {fileBytes.Length} bytes; one is at most {FreshnessStatement.MaxFileBytes}. It is refused.", fileName, FreshnessStatement.MaxFileBytes, fileBytes.Length);
        }
        SignedStatementFile? file;
        try
        {
            file = JsonSerializer.Deserialize(fileBytes, PackagesJsonContext.Default.SignedStatementFile);
        }
        catch (JsonException e)
        {
            throw Refusal.Of(PackageFailureKind.Malformed, $"The freshness statement '{fileName}' cannot be read: it is damaged or altered. It is refused.", fileName, inner: e);
        }
        if (file is null || string.IsNullOrEmpty(file.Statement) || string.IsNullOrEmpty(file.Signature))
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"The freshness statement '{fileName}' is not signed. It is refused.", fileName);
        }
        if (file.Format > SignedStatementFile.CurrentFormat)
        {
            throw Refusal.Of(PackageFailureKind.FormatTooNew, $"The freshness statement '{fileName}' has file format {file.Format}; this release reads format {SignedStatementFile.CurrentFormat}. Update the application.", fileName, SignedStatementFile.CurrentFormat, file.Format);
        }
        if (file.Algorithm != SignedManifestFile.EcdsaP256Sha256)
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"The freshness statement '{fileName}' is signed with '{file.Algorithm}', which this release does not accept.", fileName, SignedManifestFile.EcdsaP256Sha256, file.Algorithm);
        }
        var (canonical, signature) = Decode(file.Statement, file.Signature, "freshness statement", fileName);
        RequireSignature(canonical, signature, file.KeyId, fileName, "freshness statement");
        FreshnessStatement? statement;
        try
        {
            statement = JsonSerializer.Deserialize(canonical, PackagesJsonContext.Default.FreshnessStatement);
        }
        catch (JsonException e)
        {
            throw Refusal.Of(PackageFailureKind.Malformed, $"The freshness statement '{fileName}' is signed but cannot be read: {e.Message}", fileName, inner: e);
        }
        if (statement is null)
        {
            throw Refusal.Of(PackageFailureKind.Malformed, $"The freshness statement '{fileName}' is signed but empty.", fileName);
        }
        if (statement.SchemaVersion > FreshnessStatement.CurrentSchemaVersion)
        {
            throw Refusal.Of(PackageFailureKind.FormatTooNew, $"The freshness statement '{fileName}' has schema version {statement.SchemaVersion}; this release reads {FreshnessStatement.CurrentSchemaVersion}. Update the application.", fileName, FreshnessStatement.CurrentSchemaVersion, statement.SchemaVersion);
        }
        if (statement.SchemaVersion < 1 || !PackageLayout.IsSafeName(statement.PackageName) || !PackageLayout.IsSafeName(statement.PackageVersion)
            || !ManifestRules.IsSha256Hex(statement.ManifestSha256) || statement.Release < 0 || statement.Release > ManifestRules.MaxRelease
            || statement.ExpiresAt <= statement.SignedAt || statement.ExpiresAt - statement.SignedAt > FreshnessStatement.MaxValidity)
        {
            throw Refusal.Of(PackageFailureKind.Malformed, $"The freshness statement '{fileName}' is signed but breaks the rules (names, hash, release, or a validity of more than no time and at most {FreshnessStatement.MaxValidity.TotalDays} days). It is refused.", fileName);
        }
        return statement;
    }

    private void RequireSignature(ReadOnlySpan<byte> canonical, ReadOnlySpan<byte> signature, string keyId, string fileName, string what)
    {
        if (!_key.VerifyData(canonical, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            var reason = keyId == _keyId
                ? $"the {what} was altered after it was signed"
                : $"it was signed with another key ({keyId}) than the one this application trusts ({_keyId}), or altered";
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"The signature of the {what} '{fileName}' does not match: {reason}. It is refused.",
                fileName, keyId == _keyId ? null : _keyId, keyId == _keyId ? null : keyId);
        }
    }

    private void RequireSignature(ReadOnlySpan<byte> canonical, ReadOnlySpan<byte> signature, string keyId, string fileName) =>
        RequireSignedDigest(SHA256.HashData(canonical), signature, keyId, fileName);

    /// <summary>ECDSA P-256 over SHA-256 signs the digest, so a manifest hashed as it arrived is checked without holding it.</summary>
    private void RequireSignedDigest(ReadOnlySpan<byte> sha256, ReadOnlySpan<byte> signature, string keyId, string fileName)
    {
        if (!_key.VerifyHash(sha256, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            var reason = keyId == _keyId
                ? "the manifest was altered after it was signed"
                : $"it was signed with another key ({keyId}) than the one this application trusts ({_keyId}), or altered";
            // The key ids are facts only when they differ; an altered manifest names the right key.
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"The signature of the manifest '{fileName}' does not match: {reason}. It is refused.",
                fileName, keyId == _keyId ? null : _keyId, keyId == _keyId ? null : keyId);
        }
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
                throw Refusal.Of(PackageFailureKind.Malformed, $"The manifest '{fileName}' cannot be read: it is damaged or altered. It is refused.", fileName);
            }
        }
        if (file is null || string.IsNullOrEmpty(file.Signature) || string.IsNullOrEmpty(file.Manifest))
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"The manifest '{fileName}' is not signed. It is refused; rebuild the package with the signing key.", fileName);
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
