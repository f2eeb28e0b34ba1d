using System.Globalization;

namespace Orvanta.Engine.Text;

/// <summary>
/// The modification times of every folder fonts and their configuration can come from: a font
/// installed or taken away changes the time of the folder it lies in (or of the folder a new one
/// was made in), so an unchanged stamp means the fonts the system would name are the same.
/// </summary>
internal sealed class FontFolderStamp
{
    private FontFolderStamp(IReadOnlyList<(string Folder, long Ticks)> folders)
    {
        Folders = folders;
    }

    public IReadOnlyList<(string Folder, long Ticks)> Folders { get; }

    /// <summary>The folders fontconfig looks in by default, and its configuration folders.</summary>
    public static IReadOnlyList<string> FontconfigRoots()
    {
        var home = Environment.GetEnvironmentVariable("HOME") ?? "";
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        return
        [
            "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(data, "fonts"), Path.Combine(home, ".fonts"),
            "/etc/fonts", Path.Combine(config, "fontconfig"),
        ];
    }

    /// <summary>Every existing folder under the roots, with its modification time; a missing root counts as a folder with no time.</summary>
    public static FontFolderStamp Of(IEnumerable<string> roots)
    {
        var folders = new List<(string, long)>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (var root in roots)
        {
            if (!Directory.Exists(root))
            {
                folders.Add((root, 0));
                continue;
            }
            folders.Add((root, Directory.GetLastWriteTimeUtc(root).Ticks));
            foreach (var folder in Directory.EnumerateDirectories(root, "*", options))
            {
                folders.Add((folder, Directory.GetLastWriteTimeUtc(folder).Ticks));
            }
        }
        folders.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return new FontFolderStamp(folders);
    }

    public bool SameAs(FontFolderStamp other) => Folders.SequenceEqual(other.Folders);

    public IEnumerable<string> Lines() => Folders.Select(f => "dir " + f.Ticks.ToString(CultureInfo.InvariantCulture) + " " + f.Folder);

    /// <summary>The stamp written by <see cref="Lines"/>; null when a line is not one.</summary>
    public static FontFolderStamp? Parse(IEnumerable<string> lines)
    {
        var folders = new List<(string, long)>();
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 3);
            if (parts.Length != 3 || parts[0] != "dir" || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks))
            {
                return null;
            }
            folders.Add((parts[2], ticks));
        }
        return new FontFolderStamp(folders);
    }
}
