using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// A verified manifest with its look-ups built. It is made before the manifest is saved or made
/// active, so nothing that can fail is left for the moment of activation.
/// </summary>
internal sealed class ManifestIndex
{
    private ManifestIndex(PackageManifest manifest)
    {
        Manifest = manifest;
    }

    public PackageManifest Manifest { get; }

    public Dictionary<string, ManifestAsset> ByLocation { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ManifestAsset> ByGuid { get; } = new(StringComparer.OrdinalIgnoreCase);

    public Dictionary<string, ManifestBundle> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Checks the manifest against the rules and indexes it in the same pass; throws <see cref="PackageFormatException"/> naming the fault.</summary>
    public static ManifestIndex Build(PackageManifest manifest, string fileName, ManifestLimits limits)
    {
        var index = new ManifestIndex(manifest);
        ManifestRules.Validate(manifest, $"'{fileName}'", limits, index.Bundles, index.ByLocation, index.ByGuid);
        return index;
    }

    /// <summary>
    /// A client never goes back to a lower release: an old signed manifest served again (by
    /// mistake or by an attacker) is refused. Equal releases pass, so manifests written before the
    /// number existed (all release 0) still update one another.
    /// </summary>
    public static void RequireNotOlder(PackageManifest manifest, PackageManifest? active, string fileName)
    {
        if (active is not null && manifest.Release < active.Release)
        {
            throw Refusal.Of(PackageFailureKind.OlderRelease,
                $"The manifest '{fileName}' is release {manifest.Release} of '{manifest.PackageName}', older than the active version '{active.PackageVersion}' (release {active.Release}); going back is refused and the active version stays. To roll back on purpose, publish the old content as a new release (docs/formats.md, \"Rolling back\").",
                fileName, $">= {active.Release}", manifest.Release);
        }
    }
}
