using Orvanta.Packages.Formats;

namespace Orvanta.Tools.Pack;

/// <summary>What a build produced and how it differs from the version the server announced before.</summary>
public sealed record PackSummary(
    PackageManifest Manifest,
    string OutputFolder,
    string? PreviousVersion,
    IReadOnlyList<BundleComparison> Bundles,
    bool Written,
    string? Note)
{
    /// <summary>How many GUID files this build wrote beside their assets (with --write-guids).</summary>
    public int GuidFilesWritten { get; init; }

    /// <summary>For the last releases still served in the folder, newest first, what a client on each downloads to reach this version.</summary>
    public IReadOnlyList<ReleaseDownload> Releases { get; init; } = [];

    public IEnumerable<BundleComparison> Of(BundleChangeKind kind) => Bundles.Where(b => b.Change == kind);

    /// <summary>What a client on the previous version downloads: the added and changed bundles.</summary>
    public long DownloadBytes => Bundles.Where(b => b.Change is BundleChangeKind.Added or BundleChangeKind.Changed).Sum(b => b.Size);

    public static IReadOnlyList<BundleComparison> Compare(PackageManifest current, PackageManifest? previous)
    {
        var before = previous?.Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal) ?? new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        var result = new List<BundleComparison>();
        foreach (var bundle in current.Bundles)
        {
            var change = !before.TryGetValue(bundle.Name, out var old) ? BundleChangeKind.Added
                : old.FileName == bundle.FileName ? BundleChangeKind.Unchanged
                : BundleChangeKind.Changed;
            result.Add(new BundleComparison(bundle.Name, change, bundle.FileName, bundle.Size));
        }
        var now = current.Bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var old in previous?.Bundles ?? [])
        {
            if (!now.Contains(old.Name))
            {
                result.Add(new BundleComparison(old.Name, BundleChangeKind.Removed, old.FileName, old.Size));
            }
        }
        return result;
    }
}
