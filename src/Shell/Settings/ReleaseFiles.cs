namespace Orvanta.Shell.Settings;

/// <summary>
/// Where the files that settings name (the window icon, the boot logo) are read from: beside a
/// settings file, inside a player build, or the working folder. It is not part of what the
/// settings say, so two settings that say the same compare equal wherever their files live.
/// </summary>
public sealed class ReleaseFiles
{
    private readonly Func<string, byte[]> _read;

    /// <param name="description">Where the files come from, for messages ("the folder '...'", "this build").</param>
    /// <param name="read">Reads a file by its name as the settings write it.</param>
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

    /// <summary>Every source equals every other: where the files live is not part of what the settings say.</summary>
    public override bool Equals(object? obj) => obj is ReleaseFiles;

    /// <summary>The same for every source, as <see cref="Equals"/> has it.</summary>
    public override int GetHashCode() => typeof(ReleaseFiles).GetHashCode();

    /// <summary>Where the files come from.</summary>
    public override string ToString() => Description;
}
