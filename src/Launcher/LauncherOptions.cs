using Orvanta.Engine.Device;
using Orvanta.Shell;

namespace Orvanta.Launcher;

/// <summary>Everything the command line can set, already checked.</summary>
internal sealed class LauncherOptions
{
    public string DataDir { get; set; } = DefaultDataDir();

    public Language? Language { get; set; }

    public NetworkReachability? Network { get; set; }

    public int? Environment { get; set; }

    public string? VersionName { get; set; }

    public bool ForceTestServer { get; set; }

    public bool ForceNewPackage { get; set; }

    public string? SettingsFile { get; set; }

    public PlayMode? PlayMode { get; set; }

    public string? GateAddress { get; set; }

    public string? TestGateAddress { get; set; }

    public string? ContentServer { get; set; }

    public string? ManifestPublicKey { get; set; }

    public string? SigningKeyFile { get; set; }

    public bool Headless { get; set; }

    /// <summary>A program that takes each address the shell opens, as its one argument, instead of the desktop's handler.</summary>
    public string? UrlOpener { get; set; }

    /// <summary>No server named anywhere: the launcher serves the sample game itself.</summary>
    public bool UsesEmbeddedServers => !Gallery && GateAddress is null && TestGateAddress is null && ContentServer is null && SettingsFile is null;

    public double? ExitAfter { get; set; }

    public string? Screenshot { get; set; }

    public string? Report { get; set; }

    public bool ControlStdin { get; set; }

    public bool ExitOnGameFrame { get; set; }

    public bool Gallery { get; set; }

    /// <summary>The gallery shown is the label page rather than the sprite page.</summary>
    public bool LabelGallery { get; set; }

    public static string DefaultDataDir()
    {
        var root = System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData, System.Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "orvanta-shell");
    }
}
