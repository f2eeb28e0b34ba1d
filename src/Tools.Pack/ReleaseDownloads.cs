using System.Security.Cryptography;
using Orvanta.Packages.Chunking;
using Orvanta.Packages.Formats;

namespace Orvanta.Tools.Pack;

/// <summary>
/// For the last releases still served in the output folder, the bytes a client on each one
/// downloads to reach the new version: every bundle it lacks, patched from its earlier version of
/// the same bundle where both have chunks in common (planned as the client plans, the index
/// counted), whole otherwise. A client may hold more seeds than this counts, so it is an upper bound.
/// </summary>
public static class ReleaseDownloads
{
    /// <summary>How many earlier releases the summary covers.</summary>
    public const int Count = 5;

    public static IReadOnlyList<ReleaseDownload> For(string folder, PackageManifest current, IReadOnlyDictionary<string, byte[]> files,
        IEnumerable<(string Version, PackageManifest Manifest)> served)
    {
        var indexes = new Dictionary<string, ChunkIndex?>(StringComparer.Ordinal);
        var result = new List<ReleaseDownload>();
        foreach (var (version, old) in served.Where(s => s.Version != current.PackageVersion).OrderByDescending(s => s.Manifest.Release).Take(Count))
        {
            var held = old.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
            var byName = old.Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
            var bundles = 0;
            long bytes = 0;
            long whole = 0;
            foreach (var bundle in current.Bundles.Where(b => !held.Contains(b.FileName)))
            {
                bundles++;
                whole += bundle.Size;
                bytes += Cost(folder, bundle, files, byName.GetValueOrDefault(bundle.Name), indexes);
            }
            result.Add(new ReleaseDownload(version, old.Release, bundles, bytes, whole));
        }
        return result;
    }

    private static long Cost(string folder, ManifestBundle bundle, IReadOnlyDictionary<string, byte[]> files, ManifestBundle? earlier, Dictionary<string, ChunkIndex?> indexes)
    {
        if (bundle.ChunkIndex is not { } entry || earlier is null
            || !files.TryGetValue(PackageLayout.ChunkIndexFileName(bundle.FileName, entry.Sha256), out var indexBytes))
        {
            return bundle.Size;
        }
        var top = ChunkIndexTop.IsPaged(indexBytes) ? ChunkIndexTop.Read(indexBytes, bundle.FileName) : null;
        var target = top is null ? ChunkIndex.Read(indexBytes, bundle.FileName)
            : files.TryGetValue(PackageLayout.ChunkPagesFileName(bundle.FileName, entry.Sha256), out var pages) ? top.Assemble(pages, bundle.FileName) : null;
        if (target is null)
        {
            return bundle.Size;
        }
        var key = earlier.FileName + " " + target.Parameters;
        if (!indexes.TryGetValue(key, out var seed))
        {
            seed = indexes[key] = IndexOf(folder, earlier, target.Parameters);
        }
        if (seed is null)
        {
            return bundle.Size;
        }
        var held = new HeldChunks(target.Parameters);
        held.Add(earlier.FileName, seed);
        var plan = Plan(target, held, Path.Combine(folder, earlier.FileName), seed.FileLength);
        // A client fetches the top table and the pages its earlier version does not carry.
        var indexCost = entry.Size;
        if (top is not null)
        {
            top.EntriesHeldIn([seed], out var missing);
            indexCost += missing.Sum(p => (long)top.Pages[p].PagesBytes);
        }
        return PatchPlanner.IsWorthIt(plan, indexCost) ? indexCost + plan.RemoteBytes : bundle.Size;
    }

    /// <summary>Plans as the client does, reading the earlier bundle file beside the chunks it holds (by name only when it is not there as indexed).</summary>
    private static PatchPlan Plan(ChunkIndex target, HeldChunks held, string seedPath, long seedLength)
    {
        try
        {
            using var handle = File.OpenHandle(seedPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (RandomAccess.GetLength(handle) != seedLength)
            {
                return PatchPlanner.Plan(target, held);
            }
            return PatchPlanner.Plan(target, held, (_, offset, into) =>
                offset >= 0 && offset + into.Length <= seedLength && RandomAccess.Read(handle, into, offset) == into.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PatchPlanner.Plan(target, held);
        }
    }

    /// <summary>The earlier bundle's own index when it is served and cut alike, else one cut from the bundle file; null when neither is there.</summary>
    private static ChunkIndex? IndexOf(string folder, ManifestBundle earlier, ChunkParameters parameters)
    {
        try
        {
            if (earlier.ChunkIndex is { } entry)
            {
                var path = Path.Combine(folder, PackageLayout.ChunkIndexFileName(earlier.FileName, entry.Sha256));
                if (File.Exists(path))
                {
                    var bytes = File.ReadAllBytes(path);
                    var pagesPath = Path.Combine(folder, PackageLayout.ChunkPagesFileName(earlier.FileName, entry.Sha256));
                    if (Convert.ToHexStringLower(SHA256.HashData(bytes)) == entry.Sha256 && (!ChunkIndexTop.IsPaged(bytes) || File.Exists(pagesPath)))
                    {
                        var index = ChunkIndexTop.IsPaged(bytes)
                            ? ChunkIndexTop.Read(bytes, Path.GetFileName(path)).Assemble(File.ReadAllBytes(pagesPath), Path.GetFileName(pagesPath))
                            : ChunkIndex.Read(bytes, Path.GetFileName(path));
                        if (index.Parameters == parameters)
                        {
                            return index;
                        }
                    }
                }
            }
            var bundlePath = Path.Combine(folder, earlier.FileName);
            return File.Exists(bundlePath) ? ChunkIndexer.IndexFile(bundlePath, parameters) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageFormatException)
        {
            return null;
        }
    }
}
