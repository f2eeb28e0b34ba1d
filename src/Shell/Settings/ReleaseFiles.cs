namespace Orvanta.Shell.Settings;

/// <summary>
/// Where the files that settings name (the window icon, the boot logo) are read from: beside a
/// settings file, inside a player build, or the working folder. It is not part of what the
/// settings say, so two settings that say the same compare equal wherever their files live.
/// </summary>
public sealed class ReleaseFiles
{
    private readonly Func<string, byte[]> _read;

    public ReleaseFiles(string description, Func<string, byte[]> read)
    {
        Description = description ?? throw new ArgumentNullException(nameof(description));
        _read = read ?? throw new ArgumentNullException(nameof(read));
    }

    /// <summary>Files by name from the working folder: the settings a run makes without a file.</summary>
    public static ReleaseFiles WorkingFolder { get; } = new("the working folder", File.ReadAllBytes);

    /// <summary>Where the files come from, for messages.</summary>
    public string Description { get; }

    /// <summary>Files named relative to a settings file's folder.</summary>
    public static ReleaseFiles Beside(string settingsFile)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(settingsFile)) ?? Environment.CurrentDirectory;
        return new ReleaseFiles($"the folder '{folder}'", name => File.ReadAllBytes(Path.GetFullPath(name, folder)));
    }

    /// <summary>The file's bytes; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> naming it.</summary>
    public byte[] Read(string name) => _read(name);

    public override bool Equals(object? obj) => obj is ReleaseFiles;

    public override int GetHashCode() => typeof(ReleaseFiles).GetHashCode();

    public override string ToString() => Description;
}
