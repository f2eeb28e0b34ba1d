using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.IO;
using Orvanta.Packages.Chunking;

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

    /// <summary>
    /// The sizes each bundle file is cut to for its chunk index, which lets a client patch a changed
    /// bundle from the files it holds; null writes no indexes, and clients then download changed
    /// bundles whole.
    /// </summary>
    public ChunkParameters? ChunkParameters { get; set; } = ChunkParameters.Default;

    /// <summary>The next key set this release announces (docs/shipping.md, "Rotating the manifest key"), or null.</summary>
    public ManifestKeySet? AnnouncedKeys { get; set; }

    /// <summary>
    /// Paged chunk indexes (version 2, the default): a top table the manifest vouches for and the
    /// pages beside it, so a client fetches only the pages an edit changed. False writes the whole
    /// list in one file (version 1), as builders before paged indexes did, which shells of that
    /// time read too.
    /// </summary>
    public bool PagedChunkIndexes { get; set; } = true;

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

    /// <summary>Builds the bundle files and their chunk indexes in memory, and the manifest that describes them.</summary>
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
            ManifestChunkIndex? index = null;
            if (ChunkParameters is { } parameters)
            {
                // The index describes the file as stored and served, since that is what a client holds and asks ranges of.
                // Paged: the manifest vouches for the small top table, whose page names vouch for the pages, so a client fetches only the pages an edit changed.
                var whole = ChunkIndexer.Index(stored, parameters, EntryCuts(content, stored.Length - content.Length, parameters));
                var top = PagedChunkIndexes ? ChunkIndexTop.Of(whole).ToBytes() : whole.ToBytes();
                if (whole.FileBytes <= ManifestChunkIndex.MaxBytes)
                {
                    index = new ManifestChunkIndex(top.LongLength, Convert.ToHexStringLower(SHA256.HashData(top)));
                    files.Add(PackageLayout.ChunkIndexFileName(fileName, index.Sha256), top);
                    if (PagedChunkIndexes)
                    {
                        files.Add(PackageLayout.ChunkPagesFileName(fileName, index.Sha256), whole.ToPagesBytes());
                    }
                }
            }
            bundles.Add(new ManifestBundle(name, fileName, stored.LongLength, System.IO.Hashing.Crc32.HashToUInt32(stored), sha, BundleCrc.Compute(content), index));
            files.Add(fileName, stored);
        }
        var assets = _assets.OrderBy(a => a.Location, StringComparer.Ordinal).ToList();
        var manifest = new PackageManifest(PackageManifest.SchemaFor(assets), PackageName, PackageVersion, bundles, assets, Release) { KeySet = AnnouncedKeys };
        ManifestRules.Validate(manifest, "being built");
        return (manifest, files);
    }

    /// <summary>
    /// Where the stored file should also be cut: where each entry of at least the minimum chunk size
    /// begins and ends (the file forms keep positions, after a prefix of <paramref name="shift"/>
    /// bytes), so a replaced asset costs its own bytes. A bundle with fewer than two such entries
    /// is cut by content alone; a client cutting its earlier version itself then loses nothing.
    /// </summary>
    private static List<long> EntryCuts(byte[] bundle, int shift, ChunkParameters parameters)
    {
        var cuts = new SortedSet<long>();
        var entries = BinaryPrimitives.ReadInt32LittleEndian(bundle.AsSpan(12));
        var at = 20;
        var large = 0;
        for (var i = 0; i < entries; i++)
        {
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(at));
            at += 1 + bundle[at];
            var offset = BinaryPrimitives.ReadInt64LittleEndian(bundle.AsSpan(at));
            var length = BinaryPrimitives.ReadInt64LittleEndian(bundle.AsSpan(at + 8));
            at += 16;
            if (length >= parameters.MinSize)
            {
                large++;
                cuts.Add(shift + offset);
                cuts.Add(shift + offset + length);
            }
        }
        return shift >= 0 && large >= 2 ? [.. cuts] : [];
    }

    private static bool HoldsAlready(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != bytes.LongLength)
        {
            return false;
        }
        try
        {
            return File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Writes bundles and their chunk indexes, then the signed manifest, then the version file, each atomically, so a server never serves a version whose files are not there yet.</summary>
    public PackageWriteResult Write(string outputFolder, ManifestSigner signer) => Write(outputFolder, signer, Build());

    /// <summary>Writes what <see cref="Build"/> made. A file already there with the same bytes (an unchanged bundle) is left alone, so a new version writes its new files only.</summary>
    public PackageWriteResult Write(string outputFolder, ManifestSigner signer, (PackageManifest Manifest, IReadOnlyDictionary<string, byte[]> Files) built)
    {
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        ArgumentNullException.ThrowIfNull(signer);
        var (manifest, files) = built;
        Directory.CreateDirectory(outputFolder);
        foreach (var (fileName, bytes) in files)
        {
            var path = Path.Combine(outputFolder, fileName);
            if (!HoldsAlready(path, bytes))
            {
                AtomicFile.WriteAllBytes(path, bytes);
            }
        }
        var manifestFileName = PackageLayout.ManifestFileName(PackageName, PackageVersion);
        AtomicFile.WriteAllBytes(Path.Combine(outputFolder, manifestFileName), JsonManifest ? signer.SignJson(manifest) : signer.Sign(manifest));
        var versionFileName = PackageLayout.VersionFileName(PackageName);
        AtomicFile.WriteAllBytes(Path.Combine(outputFolder, versionFileName), VersionFile.Encode(PackageVersion));
        return new PackageWriteResult(manifest, versionFileName, manifestFileName,
            manifest.Bundles.Select(b => b.FileName).Order(StringComparer.Ordinal).ToList(),
            manifest.Bundles.Where(b => b.ChunkIndex is not null)
                .SelectMany(b => new[] { PackageLayout.ChunkIndexFileName(b.FileName, b.ChunkIndex!.Sha256), PackageLayout.ChunkPagesFileName(b.FileName, b.ChunkIndex!.Sha256) })
                .Where(files.ContainsKey).Order(StringComparer.Ordinal).ToList());
    }
}
