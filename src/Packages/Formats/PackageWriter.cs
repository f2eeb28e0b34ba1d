using System.Security.Cryptography;
using System.Text;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.IO;

namespace Orvanta.Packages.Formats;

/// <summary>
/// Builds one version of a package: collects assets into named bundles, then writes the
/// bundle files, the signed manifest and the version file into one folder in the remote
/// layout. The same input always gives the same bytes, so an unchanged bundle keeps its name.
/// </summary>
public sealed class PackageWriter
{
    private readonly SortedDictionary<string, BundleWriter> _bundles = new(StringComparer.Ordinal);
    private readonly List<ManifestAsset> _assets = new();
    private readonly HashSet<string> _locations = new(StringComparer.Ordinal);

    public PackageWriter(string packageName, string packageVersion)
    {
        if (!PackageLayout.IsSafeName(packageName))
        {
            throw new ArgumentException($"The package name '{packageName}' may hold only letters, digits, '.', '_' and '-'.", nameof(packageName));
        }
        if (!PackageLayout.IsSafeName(packageVersion))
        {
            throw new ArgumentException($"The package version '{packageVersion}' may hold only letters, digits, '.', '_' and '-'.", nameof(packageVersion));
        }
        PackageName = packageName;
        PackageVersion = packageVersion;
    }

    public string PackageName { get; }

    public string PackageVersion { get; }

    /// <summary>
    /// Turns an engine bundle into the file that is stored and served (a prefix, an XOR form);
    /// null stores the bundle as it is. It must be deterministic for bundle names to stay stable.
    /// </summary>
    public Func<byte[], byte[]>? BundleFileForm { get; set; }

    /// <summary>
    /// The release sequence number signed into the manifest. Each new version must carry a higher
    /// one than every version clients may have seen, or they refuse it as a rollback.
    /// </summary>
    public long Release { get; set; }

    /// <summary>
    /// Writes the manifest in the JSON form (file format 1), which shells released before the binary
    /// form read, instead of the binary form (file format 2).
    /// </summary>
    public bool JsonManifest { get; set; }

    /// <summary>Adds an asset; the GUID defaults to one derived from the location, so rebuilding keeps it.</summary>
    public ManifestAsset AddAsset(string bundleName, string location, AssetType type, ReadOnlySpan<byte> content, string? guid = null)
    {
        if (!PackageLayout.IsSafeName(bundleName))
        {
            throw new ArgumentException($"The bundle name '{bundleName}' may hold only letters, digits, '.', '_' and '-'.", nameof(bundleName));
        }
        ArgumentException.ThrowIfNullOrEmpty(location);
        if (!_locations.Add(location))
        {
            throw new ArgumentException($"The package already has an asset at '{location}'.", nameof(location));
        }
        if (!_bundles.TryGetValue(bundleName, out var bundle))
        {
            bundle = new BundleWriter();
            _bundles.Add(bundleName, bundle);
        }
        bundle.Add(location, type.ToString(), content);
        var asset = new ManifestAsset(location, guid ?? GuidFor(location), type, bundleName, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(content)));
        _assets.Add(asset);
        return asset;
    }

    public ManifestAsset AddText(string bundleName, string location, string text, string? guid = null) =>
        AddAsset(bundleName, location, AssetType.Text, Encoding.UTF8.GetBytes(text), guid);

    public ManifestAsset AddObjectTemplate(string bundleName, string location, string sceneDataJson, string? guid = null) =>
        AddAsset(bundleName, location, AssetType.ObjectTemplate, Encoding.UTF8.GetBytes(sceneDataJson), guid);

    public ManifestAsset AddSpriteAtlas(string bundleName, string location, ReadOnlySpan<byte> png, IEnumerable<SpriteDefinition> sprites, string? guid = null) =>
        AddAsset(bundleName, location, AssetType.SpriteAtlas, SpriteAtlasEntry.Encode(Path.GetFileNameWithoutExtension(location), png, sprites), guid);

    /// <summary>A stable GUID for a location: the first 16 bytes of its SHA-256, as 32 hex digits.</summary>
    public static string GuidFor(string location) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(location)).AsSpan(0, 16));

    /// <summary>Builds the bundle files in memory and the manifest that describes them.</summary>
    public (PackageManifest Manifest, IReadOnlyDictionary<string, byte[]> Files) Build()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var bundles = new List<ManifestBundle>();
        foreach (var (name, writer) in _bundles)
        {
            var content = writer.ToArray();
            var stored = BundleFileForm?.Invoke(content) ?? content;
            var sha = Convert.ToHexStringLower(SHA256.HashData(stored));
            var fileName = PackageLayout.BundleFileName(name, sha);
            bundles.Add(new ManifestBundle(name, fileName, stored.LongLength, System.IO.Hashing.Crc32.HashToUInt32(stored), sha, BundleCrc.Compute(content)));
            files.Add(fileName, stored);
        }
        var assets = _assets.OrderBy(a => a.Location, StringComparer.Ordinal).ToList();
        var manifest = new PackageManifest(PackageManifest.SchemaFor(assets), PackageName, PackageVersion, bundles, assets, Release);
        ManifestRules.Validate(manifest, "being built");
        return (manifest, files);
    }

    /// <summary>Writes bundles, then the signed manifest, then the version file, each atomically, so a server never serves a version whose files are not there yet.</summary>
    public PackageWriteResult Write(string outputFolder, ManifestSigner signer)
    {
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        ArgumentNullException.ThrowIfNull(signer);
        var (manifest, files) = Build();
        Directory.CreateDirectory(outputFolder);
        foreach (var (fileName, bytes) in files)
        {
            AtomicFile.WriteAllBytes(Path.Combine(outputFolder, fileName), bytes);
        }
        var manifestFileName = PackageLayout.ManifestFileName(PackageName, PackageVersion);
        AtomicFile.WriteAllBytes(Path.Combine(outputFolder, manifestFileName), JsonManifest ? signer.SignJson(manifest) : signer.Sign(manifest));
        var versionFileName = PackageLayout.VersionFileName(PackageName);
        AtomicFile.WriteAllBytes(Path.Combine(outputFolder, versionFileName), VersionFile.Encode(PackageVersion));
        return new PackageWriteResult(manifest, versionFileName, manifestFileName, files.Keys.ToList());
    }
}
