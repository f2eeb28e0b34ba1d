using System.Text.Json.Serialization;

namespace Orvanta.Shell.Settings;

public sealed partial record ShellSettings
{
    /// <summary>The window's title when a release names none.</summary>
    public const string DefaultWindowTitle = "Orvanta Shell";

    /// <summary>The player build's executable name when a release names none.</summary>
    public const string DefaultExecutableName = "orvanta-shell";

    /// <summary>Where the forced-update button sends the player when a release names nowhere else.</summary>
    public const string DefaultNewPackageAddress = "https://orvanta.games/download";

    /// <summary>The game window's title, shown by the desktop in its title bar and task list.</summary>
    public string WindowTitle { get; init; } = DefaultWindowTitle;

    /// <summary>
    /// The window's icon: a PNG of at most 512 pixels a side, named relative to the release folder
    /// (the settings file's folder); a player build carries it baked in. Unset, the desktop's own.
    /// </summary>
    public string? WindowIcon { get; init; }

    /// <summary>The patch window's logo: a PNG of at most 2048 pixels a side, named like <see cref="WindowIcon"/>. Unset, the shell's emblem and wordmark.</summary>
    public string? BootLogo { get; init; }

    /// <summary>The player build's executable (and its folder's and default data folder's) name: letters, digits, '.', '_' and '-'.</summary>
    public string ExecutableName { get; init; } = DefaultExecutableName;

    /// <summary>The https address the forced-update button opens: where the new application package is found.</summary>
    public string NewPackageAddress { get; init; } = DefaultNewPackageAddress;

    /// <summary>
    /// The application id of the release history (<c>TrackedBundleVersion.bundleIdentifier</c>),
    /// a dotted name such as com.example.game. A player build bakes it into the history; by
    /// default the history file's own.
    /// </summary>
    public string BundleIdentifier { get; init; } = TrackedBundleVersion.bundleIdentifier;

    /// <summary>
    /// Where the files the settings name (<see cref="WindowIcon"/>, <see cref="BootLogo"/>) are
    /// read from by the name as written: the settings file's folder for a settings file, the
    /// executable for a player build's baked settings, the working folder otherwise.
    /// </summary>
    [JsonIgnore]
    public ReleaseFiles Files { get; init; } = ReleaseFiles.WorkingFolder;
}
