namespace Orvanta.Packages.Formats;

/// <summary>
/// The signed statement of a package's newest release (<c>&lt;PackageName&gt;.fresh</c>): which version
/// and release it is, the SHA-256 of its signed manifest file, when the statement was signed and
/// until when it holds. The version file is unsigned and anyone between the server and the player
/// can serve an old one for ever; a statement that expires, refreshed by the release pipeline on a
/// schedule (<c>orvanta-pack refresh</c>), lets the shell tell a current answer from a frozen one.
/// </summary>
public sealed record FreshnessStatement(
    int SchemaVersion,
    string PackageName,
    string PackageVersion,
    long Release,
    string ManifestSha256,
    DateTimeOffset SignedAt,
    DateTimeOffset ExpiresAt)
{
    public const int CurrentSchemaVersion = 1;

    /// <summary>The longest a statement may hold: a pipeline that stops refreshing freezes its players for at most this long.</summary>
    public static readonly TimeSpan MaxValidity = TimeSpan.FromDays(90);

    /// <summary>How long a statement the builder or <c>orvanta-pack refresh</c> signs holds when no other span is given.</summary>
    public static readonly TimeSpan DefaultValidity = TimeSpan.FromDays(7);

    /// <summary>The most a statement file may be; it is a few hundred bytes.</summary>
    public const int MaxFileBytes = 4096;
}
