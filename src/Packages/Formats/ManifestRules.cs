using System.Text.RegularExpressions;

namespace Orvanta.Packages.Formats;

/// <summary>
/// What a manifest must hold before it is signed or used: safe names, bundle file names that stay
/// inside the cache folder, well-formed hashes, no duplicates and assets that name known bundles.
/// Every refusal names the entry.
/// </summary>
public static partial class ManifestRules
{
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
        var names = new HashSet<string>(StringComparer.Ordinal);
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in manifest.Bundles ?? [])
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
            if (bundle.Size < 0 || bundle.Sha256 is null || !Sha256Pattern().IsMatch(bundle.Sha256))
            {
                throw new PackageFormatException($"The manifest {which} gives bundle '{bundle.Name}' a size or SHA-256 that is not valid.");
            }
            if (!names.Add(bundle.Name) || !files.Add(bundle.FileName))
            {
                throw new PackageFormatException($"The manifest {which} lists the bundle '{bundle.Name}' ('{bundle.FileName}') twice.");
            }
        }
        var locations = new HashSet<string>(StringComparer.Ordinal);
        var guids = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in manifest.Assets ?? [])
        {
            if (asset is null || string.IsNullOrEmpty(asset.Location) || string.IsNullOrEmpty(asset.Guid))
            {
                throw new PackageFormatException($"The manifest {which} has an asset without a location or GUID.");
            }
            if (!Enum.IsDefined(asset.Type))
            {
                throw new PackageFormatException($"The manifest {which} gives the asset '{asset.Location}' an unknown type.");
            }
            if (!names.Contains(asset.Bundle ?? ""))
            {
                throw new PackageFormatException($"The manifest {which} puts the asset '{asset.Location}' in the bundle '{asset.Bundle}', which it does not list.");
            }
            if (!locations.Add(asset.Location) || !guids.Add(asset.Guid))
            {
                throw new PackageFormatException($"The manifest {which} lists the asset '{asset.Location}' (GUID {asset.Guid}) twice.");
            }
        }
    }

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256Pattern();
}
