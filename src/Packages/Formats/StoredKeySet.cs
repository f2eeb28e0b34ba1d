namespace Orvanta.Packages.Formats;

/// <summary>
/// The key set a package took from an announcement, as the shell keeps it beside the package's
/// cache (<c>manifest-keys.json</c>, owner-only): what <see cref="ManifestTrust"/> holds, and the
/// fingerprint of the baked set it grew from.
/// </summary>
public sealed record StoredKeySet(
    int Format,
    string Root,
    IReadOnlyList<string> Keys,
    long FromRelease,
    IReadOnlyList<string> RetiringKeys,
    long AnnouncedIn,
    string AnnouncedBy)
{
    public const int CurrentFormat = 1;
}
