namespace Orvanta.Packages.Internal;

/// <summary>
/// One line of a journal: a bundle file verified at this size with this SHA-256. Lines written
/// before the hash was recorded carry none (<see cref="Sha256"/> null); they vouch for nothing
/// until the file has been hashed again.
/// </summary>
internal readonly record struct JournalEntry(long Size, string? Sha256)
{
    public bool Vouches(Formats.ManifestBundle bundle) => Size == bundle.Size && Sha256 is not null && Sha256 == bundle.Sha256;
}
