namespace Orvanta.Packages.Internal;

/// <summary>A local file a patch takes chunks from, with its length and last write when it was indexed, so a change since then is noticed.</summary>
internal sealed record SeedFile(string Path, long Length, DateTime LastWriteUtc)
{
    public static SeedFile Of(FileInfo file) => new(file.FullName, file.Length, file.LastWriteTimeUtc);

    public bool IsUnchanged()
    {
        var now = new FileInfo(Path);
        return now.Exists && now.Length == Length && now.LastWriteTimeUtc == LastWriteUtc;
    }
}
