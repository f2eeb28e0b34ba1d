/*
 * Holds the entries FontSet builds, one per script, and scans them for each query.
 */
namespace Orvanta.Engine.Text;

/// <summary>Which font file serves each script, for the launcher's log.</summary>
public sealed class FontReport
{
    public FontReport(IReadOnlyList<FontReportEntry> entries)
    {
        Entries = entries;
    }

    public IReadOnlyList<FontReportEntry> Entries { get; }

    /// <summary>
    /// A script without an entry yields a not-found one, so callers never get null.
    /// </summary>
    public FontReportEntry For(FontScript script) =>
        Entries.FirstOrDefault(e => e.Script == script) ?? new FontReportEntry(script, null, 0);

    public IEnumerable<FontScript> Missing => Entries.Where(e => !e.Found).Select(e => e.Script);

    public override string ToString() => "Fonts: " + string.Join("; ", Entries);
}
