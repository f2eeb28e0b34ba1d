namespace Orvanta.Packages;

/// <summary>
/// What a check of the cached files against the active manifest found ("verify the game files"):
/// how many were hashed, which no longer matched (they were removed, so the next update downloads
/// them again), and which were missing. <see cref="Skipped"/> says why nothing was checked, if so.
/// </summary>
public sealed record CachedFilesCheck(string? PackageVersion, int Checked, IReadOnlyList<string> Damaged, IReadOnlyList<string> Missing, string? Skipped = null)
{
    public int Good => Checked - Damaged.Count;

    /// <summary>Whether every file the manifest names is in place and matches it.</summary>
    public bool AllGood => Skipped is null && Damaged.Count == 0 && Missing.Count == 0;

    /// <summary>One line for a person: what was checked and what was done about it.</summary>
    public override string ToString() => Skipped is not null
        ? "The cached files were not checked: " + Skipped
        : $"Checked {Checked} cached file(s) of version {PackageVersion}: {Good} good, {Damaged.Count} damaged (removed, to be downloaded again){Names(Damaged)}, {Missing.Count} missing{Names(Missing)}.";

    private static string Names(IReadOnlyList<string> files) => files.Count == 0 ? "" : " (" + string.Join(", ", files.Take(10)) + (files.Count > 10 ? ", ..." : "") + ")";
}
