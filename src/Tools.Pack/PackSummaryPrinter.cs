/*
 * Turns a PackSummary into a plain report on the given writer, in a fixed order: the build result,
 * change counts, a table of the bundles that differ, what clients will download, then the notices
 * that apply. Print decides nothing about the build; it only selects, counts, sums and aligns what
 * the summary and its manifest hold. The byte amounts in the table and the download lines go
 * through Size, so they share one format.
 */
using System.Globalization;

namespace Orvanta.Tools.Pack;

/// <summary>Prints a build summary as plain lines, the same whether or not the output is a terminal.</summary>
public static class PackSummaryPrinter
{
    public static void Print(PackSummary summary, PackOptions options, TextWriter output)
    {
        var manifest = summary.Manifest;
        var form = options.Form == BundleForm.Offset ? "offset form" : "XOR form";
        // When nothing was written only this first line changes; the counts, table and download
        // lines below are printed all the same.
        output.WriteLine(summary.Written
            ? $"Built {manifest.PackageName} version {manifest.PackageVersion}, release {manifest.Release} ({form}, {manifest.Assets.Count} assets in {manifest.Bundles.Count} bundles) into {summary.OutputFolder}"
            : $"{manifest.PackageName} version {manifest.PackageVersion} in {summary.OutputFolder} is up to date.");
        // The array fixes the order of the counts, and a kind without bundles still appears as "0
        // removed".
        var counts = string.Join(", ", new[] { BundleChangeKind.Added, BundleChangeKind.Changed, BundleChangeKind.Unchanged, BundleChangeKind.Removed }
            .Select(kind => $"{summary.Of(kind).Count()} {kind.ToString().ToLowerInvariant()}"));
        output.WriteLine(summary.PreviousVersion is null
            ? $"No previous version: {counts}."
            : $"Against version {summary.PreviousVersion}: {counts}.");
        var rows = summary.Bundles.Where(b => b.Change != BundleChangeKind.Unchanged).ToList();
        // Each column is as wide as its longest entry, so long folder names keep the table straight.
        var nameWidth = rows.Select(b => b.Name.Length).DefaultIfEmpty(0).Max();
        // DefaultIfEmpty(0) matters when no bundle differs: Max throws on an empty sequence of
        // numbers.
        var fileWidth = rows.Select(b => b.FileName.Length).DefaultIfEmpty(0).Max();
        var sizeWidth = rows.Select(b => Size(b.Size).Length).DefaultIfEmpty(0).Max();
        foreach (var bundle in rows)
        {
            // Sizes are padded on the left so that their units end in the same column.
            output.WriteLine(
                $"  {bundle.Change.ToString().ToLowerInvariant(),-9} {bundle.Name.PadRight(nameWidth)} {bundle.FileName.PadRight(fileWidth)} {Size(bundle.Size).PadLeft(sizeWidth)}");
        }
        var total = manifest.Bundles.Sum(b => b.Size);
        var downloads = summary.Bundles.Count(b => b.Change is BundleChangeKind.Added or BundleChangeKind.Changed);
        // Clients on the earlier releases still served, then the one on the previous version, whose line ends the summary.
        foreach (var release in summary.Releases.Where(r => r.Version != summary.PreviousVersion))
        {
            // The patch wording needs a real saving. With equal totals, as when all bundles travel
            // whole or none is needed (0 of 0), naming the whole size would add nothing.
            output.WriteLine(release.Bytes < release.WholeFileBytes
                ? $"A client on release {release.Release} (version {release.Version}) downloads {Size(release.Bytes)} for {release.Bundles} bundles by patch, of {Size(release.WholeFileBytes)} whole."
                : $"A client on release {release.Release} (version {release.Version}) downloads {Size(release.Bytes)} for {release.Bundles} bundles.");
        }
        // What travels for the previous version: the patches where its chunk indexes allow them.
        var previous = summary.Releases.FirstOrDefault(r => r.Version == summary.PreviousVersion);
        // The previous version may be absent from Releases, so its byte count falls back to the
        // summary's DownloadBytes.
        output.WriteLine(summary.PreviousVersion is null
            ? $"A new client downloads {manifest.Bundles.Count} bundles, {Size(total)}."
            : $"A client on version {summary.PreviousVersion} downloads {downloads} bundles, {Size(previous?.Bytes ?? summary.DownloadBytes)}; the whole package is {Size(total)}.");
        if (manifest.KeySet is { } keys)
        {
            output.WriteLine($"Announces the manifest keys {string.Join(", ", keys.KeyIds)} from release {keys.FromRelease} on: clients that install this release refuse other keys from then on. Sign that release with a key of the set, and put the set into the next player build's ManifestPublicKey (docs/shipping.md).");
        }
        if (summary.Note is { } note)
        {
            output.WriteLine(note);
        }
        if (summary.GuidFilesWritten > 0)
        {
            output.WriteLine($"Wrote {summary.GuidFilesWritten} GUID files beside their assets; keep them with the assets (and in version control).");
        }
    }

    /// <summary>
    /// Units step at powers of 1024, and the invariant culture keeps the decimal point on any
    /// machine: 1023 gives "1023 B", 1536 gives "1.5 KB". Rounding comes after the unit is chosen,
    /// so 1048575 prints as "1024.0 KB".
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes} B"),
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KB"),
        < 1024L * 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.0} MB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024 * 1024):0.00} GB"),
    };
}
