using System.Text.RegularExpressions;

namespace Orvanta.Packages.Formats;

/// <summary>
/// What a manifest must hold before it is signed or used: every member present, safe names,
/// bundle file names that stay inside the cache folder, well-formed hashes, sizes and counts
/// within the bounds below, no duplicates and assets that name known bundles. Every refusal
/// names the entry.
/// </summary>
public static partial class ManifestRules
{
    /// <summary>Bundles in one package; with <see cref="MaxBundleBytes"/> it keeps every sum of sizes far from overflowing.</summary>
    public const int MaxBundles = 65_536;

    /// <summary>Assets in one package.</summary>
    public const int MaxAssets = 262_144;

    /// <summary>The largest bundle file: 64 GiB.</summary>
    public const long MaxBundleBytes = 64L * 1024 * 1024 * 1024;

    /// <summary>Characters of an asset location.</summary>
    public const int MaxLocationLength = 1024;

    /// <summary>Characters of an asset GUID.</summary>
    public const int MaxGuidLength = 128;

    /// <summary>The largest canonical manifest the builder signs.</summary>
    public const int MaxCanonicalBytes = 64 * 1024 * 1024;

    /// <summary>
    /// The largest signed manifest file: the canonical bytes in base64 plus the envelope's other
    /// members (a key id, an algorithm name, a 64-byte signature in base64), with room to spare.
    /// Anything longer cannot be a manifest, so it is refused before it is read.
    /// </summary>
    public const long MaxSignedFileBytes = (MaxCanonicalBytes + 2L) / 3 * 4 + 4096;

    /// <summary>Release sequence numbers run from 0 (manifests that carry none) up.</summary>
    public const long MaxRelease = long.MaxValue / 2;

    public static void Validate(PackageManifest manifest, string which)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (manifest.SchemaVersion < 1 || manifest.SchemaVersion > PackageManifest.CurrentSchemaVersion)
        {
            throw new PackageFormatException($"The manifest {which} has schema version {manifest.SchemaVersion}; this release reads 1 to {PackageManifest.CurrentSchemaVersion}. Update the application.");
        }
        if (!PackageLayout.IsSafeName(manifest.PackageName))
        {
            throw new PackageFormatException($"The manifest {which} names the package '{manifest.PackageName}', which is not a safe name.");
        }
        if (!PackageLayout.IsSafeName(manifest.PackageVersion))
        {
            throw new PackageFormatException($"The manifest {which} names the version '{manifest.PackageVersion}', which is not a safe name.");
        }
        if (manifest.Release < 0 || manifest.Release > MaxRelease)
        {
            throw new PackageFormatException($"The manifest {which} has the release number {manifest.Release}; it must be from 0 to {MaxRelease}.");
        }
        if (manifest.Bundles is null)
        {
            throw new PackageFormatException($"The manifest {which} has no 'bundles' list; the manifest is refused.");
        }
        if (manifest.Assets is null)
        {
            throw new PackageFormatException($"The manifest {which} has no 'assets' list; the manifest is refused.");
        }
        if (manifest.Bundles.Count > MaxBundles)
        {
            throw new PackageFormatException($"The manifest {which} lists {manifest.Bundles.Count} bundles; a package holds at most {MaxBundles}.");
        }
        if (manifest.Assets.Count > MaxAssets)
        {
            throw new PackageFormatException($"The manifest {which} lists {manifest.Assets.Count} assets; a package holds at most {MaxAssets}.");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in manifest.Bundles)
        {
            if (bundle is null)
            {
                throw new PackageFormatException($"The manifest {which} has an empty bundle entry.");
            }
            if (!PackageLayout.IsSafeName(bundle.Name))
            {
                throw new PackageFormatException($"The manifest {which} has a bundle named '{bundle.Name}', which is not a safe name; the manifest is refused.");
            }
            if (!PackageLayout.IsPlainBundleFileName(bundle.FileName))
            {
                throw new PackageFormatException($"The manifest {which} gives bundle '{bundle.Name}' the file name '{bundle.FileName}', which would lie outside the cache folder or is not a plain '.bundle' file name; the manifest is refused.");
            }
            if (bundle.Size < 0 || bundle.Size > MaxBundleBytes)
            {
                throw new PackageFormatException($"The manifest {which} gives bundle '{bundle.Name}' the size {bundle.Size}; a bundle file holds 0 to {MaxBundleBytes} bytes.");
            }
            if (bundle.Sha256 is null || !Sha256Pattern().IsMatch(bundle.Sha256))
            {
                throw new PackageFormatException($"The manifest {which} gives bundle '{bundle.Name}' a SHA-256 that is not 64 lower-case hex digits.");
            }
            if (!names.Add(bundle.Name) || !files.Add(bundle.FileName))
            {
                throw new PackageFormatException($"The manifest {which} lists the bundle '{bundle.Name}' ('{bundle.FileName}') twice.");
            }
        }
        var locations = new HashSet<string>(StringComparer.Ordinal);
        var guids = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in manifest.Assets)
        {
            if (asset is null || string.IsNullOrEmpty(asset.Location) || string.IsNullOrEmpty(asset.Guid))
            {
                throw new PackageFormatException($"The manifest {which} has an asset without a location or GUID.");
            }
            if (asset.Location.Length > MaxLocationLength || asset.Guid.Length > MaxGuidLength)
            {
                throw new PackageFormatException($"The manifest {which} has an asset whose location or GUID is too long (at most {MaxLocationLength} and {MaxGuidLength} characters): '{Shorten(asset.Location)}'.");
            }
            if (!Enum.IsDefined(asset.Type))
            {
                throw new PackageFormatException($"The manifest {which} gives the asset '{asset.Location}' an unknown type.");
            }
            if (!names.Contains(asset.Bundle ?? ""))
            {
                throw new PackageFormatException($"The manifest {which} puts the asset '{asset.Location}' in the bundle '{asset.Bundle}', which it does not list.");
            }
            if (asset.Sha256 is not null && !Sha256Pattern().IsMatch(asset.Sha256))
            {
                throw new PackageFormatException($"The manifest {which} gives the asset '{asset.Location}' a SHA-256 that is not 64 lower-case hex digits.");
            }
            if (!locations.Add(asset.Location) || !guids.Add(asset.Guid))
            {
                throw new PackageFormatException($"The manifest {which} lists the asset '{asset.Location}' (GUID {asset.Guid}) twice.");
            }
        }
    }

    private static string Shorten(string text) => text.Length > 60 ? text[..60] + "…" : text;

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256Pattern();
}
