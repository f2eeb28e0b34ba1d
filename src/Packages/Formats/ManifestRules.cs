using System.Buffers;
using System.Runtime.CompilerServices;

namespace Orvanta.Packages.Formats;

/// <summary>
/// What a manifest must hold before it is signed or used: every member present, safe names,
/// bundle file names that stay inside the cache folder, well-formed hashes, sizes and counts
/// within the bounds below and the counts of <see cref="ManifestLimits"/>, no duplicates and assets that name known bundles. Every refusal
/// names the entry.
/// </summary>
public static class ManifestRules
{
    /// <summary>The largest bundle file: 64 GiB.</summary>
    public const long MaxBundleBytes = 64L * 1024 * 1024 * 1024;

    /// <summary>Characters of an asset location.</summary>
    public const int MaxLocationLength = 1024;

    /// <summary>Characters of an asset GUID.</summary>
    public const int MaxGuidLength = 128;

    /// <summary>
    /// The largest canonical manifest of the JSON form (file format 1). Its signer never signed
    /// more, so no manifest of that form can be longer; the binary form follows <see cref="ManifestLimits.MaxManifestBytes"/>.
    /// </summary>
    public const int JsonFormMaxCanonicalBytes = 64 * 1024 * 1024;

    /// <summary>Release sequence numbers run from 0 (manifests that carry none) up.</summary>
    public const long MaxRelease = long.MaxValue / 2;

    /// <summary>Checks every rule against <paramref name="limits"/> (the defaults when null); throws <see cref="PackageFormatException"/> naming the entry.</summary>
    public static void Validate(PackageManifest manifest, string which, ManifestLimits? limits = null)
    {
        if (manifest is not null && ManifestImage.Of(manifest) is { } image)
        {
            ValidateImage(manifest, image, which, limits ?? ManifestLimits.Default);
            return;
        }
        Validate(manifest!, which, limits ?? ManifestLimits.Default, new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.OrdinalIgnoreCase));
    }

    /// <summary>The rules over a manifest kept as its bytes, filling the image's own look-ups (<see cref="ManifestImageRules"/>).</summary>
    internal static void ValidateImage(PackageManifest manifest, ManifestImage image, string which, ManifestLimits limits)
    {
        CheckFields(manifest, which, limits);
        ManifestImageRules.Validate(image, which, manifest.SchemaVersion);
        manifest.KeySet?.Validate(which, manifest.Release);
    }

    /// <summary>Refuses a count of bundles or assets over the setting before anything of that many is allocated.</summary>
    public static void RequireCounts(long bundles, long assets, string which, ManifestLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        if (bundles > limits.MaxBundles)
        {
            throw Refusal.Of(PackageFailureKind.LimitExceeded, $"The manifest {which} lists {bundles} bundles; a package holds at most {limits.MaxBundles} (the setting {ManifestLimits.SettingName}.MaxBundles).", which, limits.MaxBundles, bundles);
        }
        if (assets > limits.MaxAssets)
        {
            throw Refusal.Of(PackageFailureKind.LimitExceeded, $"The manifest {which} lists {assets} assets; a package holds at most {limits.MaxAssets} (the setting {ManifestLimits.SettingName}.MaxAssets).", which, limits.MaxAssets, assets);
        }
    }

    /// <summary>
    /// The rules, filling the look-ups the package keeps by bundle name, asset location and asset
    /// GUID on the way, so a manifest read at start is walked once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Validate(PackageManifest manifest, string which, ManifestLimits limits,
        Dictionary<string, ManifestBundle> names, Dictionary<string, ManifestAsset> locations, Dictionary<string, ManifestAsset> guids)
    {
        CheckFields(manifest, which, limits);
        names.EnsureCapacity(manifest.Bundles.Count);
        locations.EnsureCapacity(manifest.Assets.Count);
        guids.EnsureCapacity(manifest.Assets.Count);
        // The bundles' and the assets' entries are checked and indexed side by side on a large package; which asset names which bundle is checked after both.
        var schema = manifest.SchemaVersion;
        var assets = manifest.Assets.Count >= ParallelCheckFrom ? Task.Run(() => CheckAssets(manifest.Assets, which, schema, locations, guids)) : null;
        try
        {
            CheckBundles(manifest.Bundles, which, names);
        }
        finally
        {
            try
            {
                assets?.Wait();
            }
            catch (AggregateException)
            {
                // Reported below when the bundles passed; a bundle's fault is told first.
            }
        }
        if (assets is null)
        {
            CheckAssets(manifest.Assets, which, schema, locations, guids);
        }
        else if (assets.Exception?.InnerException is { } fault)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        }
        foreach (var asset in manifest.Assets)
        {
            if (!names.ContainsKey(asset.Bundle ?? ""))
            {
                throw new PackageFormatException($"The manifest {which} puts the asset '{asset.Location}' in the bundle '{asset.Bundle}', which it does not list.");
            }
        }
        manifest.KeySet?.Validate(which, manifest.Release);
    }

    /// <summary>The manifest's own fields, its lists and their counts.</summary>
    private static void CheckFields(PackageManifest manifest, string which, ManifestLimits limits)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (manifest.SchemaVersion < 1 || manifest.SchemaVersion > PackageManifest.CurrentSchemaVersion)
        {
            throw Refusal.Of(manifest.SchemaVersion > PackageManifest.CurrentSchemaVersion ? PackageFailureKind.FormatTooNew : PackageFailureKind.Malformed,
                $"The manifest {which} has schema version {manifest.SchemaVersion}; this release reads 1 to {PackageManifest.CurrentSchemaVersion}. Update the application.",
                which, $"1 to {PackageManifest.CurrentSchemaVersion}", manifest.SchemaVersion);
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
        RequireCounts(manifest.Bundles.Count, manifest.Assets.Count, which, limits);
    }

    /// <summary>Entries below this are checked on the calling thread alone.</summary>
    private const int ParallelCheckFrom = 4096;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckBundles(IReadOnlyList<ManifestBundle> bundles, string which, Dictionary<string, ManifestBundle> names)
    {
        var files = new HashSet<string>(bundles.Count, StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in bundles)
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
            if (!IsSha256Hex(bundle.Sha256))
            {
                throw new PackageFormatException($"The manifest {which} gives bundle '{bundle.Name}' a SHA-256 that is not 64 lower-case hex digits.");
            }
            if (bundle.ChunkIndex is { } index && (index.Size < Chunking.ChunkIndex.HeaderBytes || index.Size > ManifestChunkIndex.MaxBytes || !IsSha256Hex(index.Sha256)))
            {
                throw new PackageFormatException($"The manifest {which} gives bundle '{bundle.Name}' a chunk index of {index.Size} bytes (from {Chunking.ChunkIndex.HeaderBytes} to {ManifestChunkIndex.MaxBytes}) whose SHA-256 must be 64 lower-case hex digits; the manifest is refused.");
            }
            if (!names.TryAdd(bundle.Name, bundle) || !files.Add(bundle.FileName))
            {
                throw new PackageFormatException($"The manifest {which} lists the bundle '{bundle.Name}' ('{bundle.FileName}') twice.");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckAssets(IReadOnlyList<ManifestAsset> assets, string which, int schema, Dictionary<string, ManifestAsset> locations, Dictionary<string, ManifestAsset> guids)
    {
        foreach (var asset in assets)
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
            if (asset.Type == AssetType.Audio && schema < PackageManifest.AudioSchemaVersion)
            {
                throw new PackageFormatException($"The manifest {which} has schema version {schema} but gives the asset '{asset.Location}' the type Audio, which schema {PackageManifest.AudioSchemaVersion} brought.");
            }
            if (asset.Sha256 is not null && !IsSha256Hex(asset.Sha256))
            {
                throw new PackageFormatException($"The manifest {which} gives the asset '{asset.Location}' a SHA-256 that is not 64 lower-case hex digits.");
            }
            if (!locations.TryAdd(asset.Location, asset) || !guids.TryAdd(asset.Guid, asset))
            {
                throw new PackageFormatException($"The manifest {which} lists the asset '{asset.Location}' (GUID {asset.Guid}) twice.");
            }
        }
    }

    private static string Shorten(string text) => text.Length > 60 ? text[..60] + "…" : text;

    /// <summary>64 lower-case hex digits.</summary>
    public static bool IsSha256Hex(string? text) => text is { Length: 64 } && !text.AsSpan().ContainsAnyExcept(LowerHex);

    private static readonly SearchValues<char> LowerHex = SearchValues.Create("0123456789abcdef");
}
