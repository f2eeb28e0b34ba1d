using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Engine.IO;
using Orvanta.Packages;
using Orvanta.Packages.Formats;

namespace Orvanta.Tools.Pack;

/// <summary>
/// Signs the freshness statement of a package folder (<c>&lt;PackageName&gt;.fresh</c>): that the
/// version its version file names, with that manifest, is the newest release until the statement
/// expires. The builder writes one with every version; a release pipeline runs
/// <c>orvanta-pack refresh</c> on a schedule, well inside the validity, so players never see an
/// expired one while the server is current, and a server frozen on an old answer is found out.
/// </summary>
public static class FreshnessRunner
{
    /// <summary>Signs the statement of the newest version in <paramref name="folder"/>; returns the statement, or null with the problem.</summary>
    /// <param name="previousKeys">Public keys (base64) besides the signer's that may have signed the newest manifest: the keys of a rotation.</param>
    public static FreshnessStatement? Refresh(string folder, string packageName, ManifestSigner signer, DateTimeOffset now, TimeSpan validity, out string? problem, IReadOnlyList<string>? previousKeys = null)
    {
        var keys = string.Join(",", [signer.PublicKeyBase64, .. previousKeys ?? []]);
        problem = null;
        if (validity <= TimeSpan.Zero || validity > FreshnessStatement.MaxValidity)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"A freshness statement holds for more than 0 and at most {FreshnessStatement.MaxValidity.TotalDays} days, not {validity.TotalDays} days.");
            return null;
        }
        var versionFile = Path.Combine(folder, PackageLayout.VersionFileName(packageName));
        if (!File.Exists(versionFile))
        {
            problem = $"'{folder}' holds no version file '{Path.GetFileName(versionFile)}': build the package first (orvanta-pack build).";
            return null;
        }
        string version;
        byte[] manifestFile;
        PackageManifest manifest;
        try
        {
            version = VersionFile.Decode(File.ReadAllText(versionFile), Path.GetFileName(versionFile));
            var manifestName = PackageLayout.ManifestFileName(packageName, version);
            manifestFile = File.ReadAllBytes(Path.Combine(folder, manifestName));
            using var verifier = new ManifestVerifier(keys);
            manifest = verifier.Verify(manifestFile, manifestName);
        }
        catch (Exception e) when (e is PackageFormatException or IOException or CryptographicException)
        {
            problem = $"The newest version in '{folder}' cannot be vouched for with this signing key: {e.Message}{(e is PackageFormatException { Failure.Kind: PackageFailureKind.SignatureRefused } ? " (After a key rotation, name the public key file of the key that signed it with --previous-key.)" : "")}";
            return null;
        }
        var bytes = signer.SignStatement(manifest, manifestFile, now, validity);
        AtomicFile.WriteAllBytes(Path.Combine(folder, PackageLayout.FreshnessFileName(packageName)), bytes);
        using var check = new ManifestVerifier(signer.PublicKeyBase64);
        return check.VerifyStatement(bytes, PackageLayout.FreshnessFileName(packageName));
    }

    /// <summary>The refresh command: signs the statement and says what it vouches for and until when; 0 done, 2 bad options or folder.</summary>
    public static int Run(string outputRoot, string resourcePath, string packageName, string signingKeyFile, double validDays, TimeProvider clock, TextWriter output, TextWriter error,
        IReadOnlyList<string>? previousKeyFiles = null)
    {
        if (!PackRunner.ReadKeyFiles(previousKeyFiles ?? [], out var previousKeys, out var keyProblem))
        {
            error.WriteLine("orvanta-pack: " + keyProblem);
            return 2;
        }
        if (!PackageLayout.IsSafeName(packageName))
        {
            error.WriteLine($"orvanta-pack: The package name '{packageName}' may hold only letters, digits, '.', '_' and '-'.");
            return 2;
        }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputRoot)) + Path.DirectorySeparatorChar;
        var folder = Path.GetFullPath(Path.Combine(root, resourcePath));
        if (!folder.StartsWith(root, StringComparison.Ordinal))
        {
            error.WriteLine($"orvanta-pack: The resource path '{resourcePath}' leads outside the output root '{outputRoot}'.");
            return 2;
        }
        ManifestSigner signer;
        try
        {
            signer = new ManifestSigner(SecretFile.ReadAllText(signingKeyFile, "manifest-signing key"));
        }
        catch (Exception e) when (e is IOException or ArgumentException or CryptographicException or FormatException)
        {
            error.WriteLine("orvanta-pack: " + (e is IOException ? e.Message : $"The signing key file '{signingKeyFile}' does not hold a P-256 private key (PEM or base64 PKCS#8); make one with 'orvanta-pack keygen'."));
            return 2;
        }
        using (signer)
        {
            var statement = Refresh(folder, packageName, signer, clock.GetUtcNow(), TimeSpan.FromDays(validDays), out var problem, previousKeys);
            if (statement is null)
            {
                error.WriteLine("orvanta-pack: " + problem);
                return 2;
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Signed the freshness statement of {statement.PackageName} {statement.PackageVersion} (release {statement.Release}), good until {statement.ExpiresAt:yyyy-MM-ddTHH:mm:ssZ}: {Path.Combine(folder, PackageLayout.FreshnessFileName(packageName))}"));
            output.WriteLine("Refresh it well before then (a scheduled job of the release pipeline), or players whose shells require it keep their installed version.");
            return 0;
        }
    }
}
