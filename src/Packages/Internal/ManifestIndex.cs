using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// A verified manifest with its look-ups built. It is made before the manifest is saved or made
/// active, so nothing that can fail is left for the moment of activation. A manifest read from the
/// binary form is looked up in its own bytes (<see cref="ManifestImage"/>), its entries made when
/// found; one made of objects (the JSON form, a manifest built in code) keeps dictionaries of them.
/// </summary>
internal sealed class ManifestIndex
{
    private readonly ManifestImage? _image;
    private readonly Dictionary<string, ManifestAsset> _byLocation = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ManifestAsset> _byGuid = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ManifestBundle> _bundles = new(StringComparer.Ordinal);

    private ManifestIndex(PackageManifest manifest, ManifestImage? image)
    {
        Manifest = manifest;
        _image = image;
    }

    /// <summary>No manifest: every look-up finds nothing.</summary>
    public static ManifestIndex Empty { get; } = new(null!, null);

    public PackageManifest Manifest { get; }

    /// <summary>The manifest's bytes and offsets, when it was read from the binary form.</summary>
    public ManifestImage? Image => _image;

    /// <summary>Checks the manifest against the rules and indexes it in the same pass; throws <see cref="PackageFormatException"/> naming the fault.</summary>
    public static ManifestIndex Build(PackageManifest manifest, string fileName, ManifestLimits limits)
    {
        var image = ManifestImage.Of(manifest);
        var index = new ManifestIndex(manifest, image);
        if (image is not null)
        {
            ManifestRules.ValidateImage(manifest, image, $"'{fileName}'", limits);
        }
        else
        {
            ManifestRules.Validate(manifest, $"'{fileName}'", limits, index._bundles, index._byLocation, index._byGuid);
        }
        return index;
    }

    public bool TryGetAsset(string location, out ManifestAsset asset)
    {
        if (_image is null)
        {
            return _byLocation.TryGetValue(location, out asset!);
        }
        var found = _image.FindAsset(location);
        asset = found >= 0 ? _image.Asset(found) : null!;
        return found >= 0;
    }

    public bool TryGetAssetByGuid(string guid, out ManifestAsset asset)
    {
        if (_image is null)
        {
            return _byGuid.TryGetValue(guid, out asset!);
        }
        var found = _image.FindAssetByGuid(guid);
        asset = found >= 0 ? _image.Asset(found) : null!;
        return found >= 0;
    }

    public bool TryGetBundle(string name, out ManifestBundle bundle)
    {
        if (_image is null)
        {
            return _bundles.TryGetValue(name, out bundle!);
        }
        var found = _image.FindBundle(name);
        bundle = found >= 0 ? _image.Bundle(found) : null!;
        return found >= 0;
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
