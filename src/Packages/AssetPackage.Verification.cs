using System.Security.Cryptography;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Checks bytes loaded from the package against the SHA-256 that the active manifest, whose
    /// signature was verified when it became active, records for the asset. Code is run only
    /// after this check: a missing hash means the asset was never signed, a different one that
    /// it was altered after signing. Throws <see cref="PackageFormatException"/> saying which.
    /// </summary>
    public void VerifyAssetBytes(string location, ReadOnlySpan<byte> bytes)
    {
        var manifest = _manifest
            ?? throw Refusal.Of(PackageFailureKind.NotInitialized, $"'{location}' cannot be verified: the package '{PackageName}' has no verified manifest.", location);
        if (!_byLocation.TryGetValue(location, out var asset))
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"'{location}' is not signed: the verified manifest of '{PackageName}' {manifest.PackageVersion} does not list it.", location);
        }
        if (string.IsNullOrEmpty(asset.Sha256))
        {
            throw Refusal.Of(PackageFailureKind.SignatureRefused, $"'{location}' is not signed: the verified manifest of '{PackageName}' {manifest.PackageVersion} records no hash for it; rebuild the package with the current builder.", location);
        }
        var actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(actual), System.Text.Encoding.ASCII.GetBytes(asset.Sha256.ToLowerInvariant())))
        {
            throw Refusal.Of(PackageFailureKind.HashMismatch, $"'{location}' was altered: its bytes hash to {actual}, but the verified manifest of '{PackageName}' {manifest.PackageVersion} signed {asset.Sha256}.",
                location, asset.Sha256, actual);
        }
    }
}
