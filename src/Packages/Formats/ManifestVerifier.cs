using System.Security.Cryptography;
using System.Text.Json;

namespace Orvanta.Packages.Formats;

/// <summary>
/// Opens signed manifest files of either form (binary, file formats 2 and 3; JSON, file format 1): the
/// signature is checked with the trusted key the file's key id names before the manifest is read at
/// all, then whether that key still vouches for the manifest's release (<see cref="ManifestTrust"/>),
/// then its entries against the package rules and the limits it was given.
/// </summary>
public sealed class ManifestVerifier : IDisposable
{
    private volatile ManifestTrust _trust;

    /// <param name="publicKey">The P-256 public key as SubjectPublicKeyInfo base64 or PEM, or several separated by commas: the baked set.</param>
    /// <param name="limits">How large a manifest is accepted; the defaults when null.</param>
    public ManifestVerifier(string publicKey, ManifestLimits? limits = null)
        : this(ManifestTrust.Baked(ManifestKeys.SplitKeySet(publicKey)), limits)
    {
    }

    /// <param name="trust">The keys trusted, and for which releases.</param>
    /// <param name="limits">How large a manifest is accepted; the defaults when null.</param>
    public ManifestVerifier(ManifestTrust trust, ManifestLimits? limits = null)
    {
        _trust = trust ?? throw new ArgumentNullException(nameof(trust));
        Limits = limits ?? ManifestLimits.Default;
    }

    public ManifestLimits Limits { get; }

    /// <summary>The keys trusted now; replaced when a verified manifest announces the next set.</summary>
    public ManifestTrust Trust
    {
        get => _trust;
        internal set => _trust = value ?? throw new ArgumentNullException(nameof(value));
    }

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
        var trust = _trust;
        var (manifest, keyId) = ManifestBinaryForm.HasMagic(fileBytes) ? VerifyBinary(fileBytes, fileName, trust) : VerifyJson(fileBytes, fileName, trust);
        trust.RequireAllowed(keyId, manifest.Release, fileBytes, isManifest: true, "manifest", fileName);
        return manifest;
    }

    /// <summary>
    /// <see cref="VerifySignature(ReadOnlySpan{byte}, string)"/> of a file held in an array, which a
    /// manifest of the binary form then keeps instead of a copy of its bytes; the array must not change afterwards.
    /// </summary>
    internal PackageManifest VerifySignature(byte[] fileBytes, string fileName)
    {
        RequireFileLength(fileBytes.Length, fileName);
        var trust = _trust;
        if (!ManifestBinaryForm.HasMagic(fileBytes))
        {
            var (json, signer) = VerifyJson(fileBytes, fileName, trust);
            trust.RequireAllowed(signer, json.Release, fileBytes, isManifest: true, "manifest", fileName);
            return json;
        }
        var header = RequireBinaryHeader(fileBytes, fileBytes.Length, fileName);
        trust.RequireSignature(fileBytes.AsSpan(ManifestBinaryForm.FileHeaderBytes), header.Signature.Span, header.KeyId, "manifest", fileName);
        var manifest = ManifestBinaryForm.Decode(fileBytes, ManifestBinaryForm.FileHeaderBytes, fileName, Limits, header.Format);
        trust.RequireAllowed(header.KeyId, manifest.Release, fileBytes, isManifest: true, "manifest", fileName);
        return manifest;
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
        _trust.RequireSignedDigest(canonicalSha256, header.Signature.Span, header.KeyId, "manifest", fileName);
    }

    /// <summary>Reads a binary manifest file whose signature <see cref="VerifyBinaryDigest"/> has checked, and whether its key still vouches for its release; the rules are the caller's to run.</summary>
    internal PackageManifest DecodeSigned(byte[] fileBytes, string fileName)
    {
        var header = RequireBinaryHeader(fileBytes, fileBytes.Length, fileName);
        var manifest = ManifestBinaryForm.Decode(fileBytes, ManifestBinaryForm.FileHeaderBytes, fileName, Limits, header.Format);
        _trust.RequireAllowed(header.KeyId, manifest.Release, fileBytes, isManifest: true, "manifest", fileName);
        return manifest;
    }

    /// <summary>The key id a signed manifest file names as its signer (its signature is not checked here).</summary>
    public static string SignerOf(ReadOnlySpan<byte> fileBytes, string fileName) =>
        ManifestBinaryForm.HasMagic(fileBytes) ? ManifestBinaryForm.ReadHeader(fileBytes, fileBytes.Length, fileName).KeyId : ReadEnvelope(fileBytes, fileName).KeyId;

    private (PackageManifest, string) VerifyBinary(ReadOnlySpan<byte> fileBytes, string fileName, ManifestTrust trust)
    {
        var header = RequireBinaryHeader(fileBytes, fileBytes.Length, fileName);
        var canonical = fileBytes[ManifestBinaryForm.FileHeaderBytes..];
        trust.RequireSignature(canonical, header.Signature.Span, header.KeyId, "manifest", fileName);
        return (ManifestBinaryForm.Decode(canonical, fileName, Limits, header.Format), header.KeyId);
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

    private (PackageManifest, string) VerifyJson(ReadOnlySpan<byte> fileBytes, string fileName, ManifestTrust trust)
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
        trust.RequireSignature(canonical, signature, file.KeyId ?? "", "manifest", fileName);
        PackageManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(canonical, PackagesJsonContext.Default.PackageManifest);
        }
        catch (JsonException e)
        {
            throw Refusal.Of(PackageFailureKind.Malformed, $"The manifest '{fileName}' is signed but cannot be read: {e.Message}", fileName, inner: e);
        }
        return (manifest ?? throw Refusal.Of(PackageFailureKind.Malformed, $"The manifest '{fileName}' is signed but empty.", fileName), file.KeyId ?? "");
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
        var trust = _trust;
        trust.RequireSignature(canonical, signature, file.KeyId ?? "", "freshness statement", fileName);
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
        trust.RequireAllowed(file.KeyId ?? "", statement.Release, default, isManifest: false, "freshness statement", fileName);
        return statement;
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
            // The loop body is empty because reading is the test: the reader throws a
            // JsonException at the first malformed token, and also on empty input. Reaching the
            // end means the whole file is well-formed.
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

    /// <summary>Nothing is held: keys are imported for each check, so checks on several threads share no key object.</summary>
    public void Dispose()
    {
    }
}
