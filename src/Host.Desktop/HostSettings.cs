namespace Orvanta.Host.Desktop;

/// <summary>
/// What the host application tells the shell: environment, test-server flag, version, new-package
/// prompt and address. Fixed for a run: <see cref="DesktopHost.Install"/> keeps them on the runtime.
/// </summary>
public sealed record HostSettings
{
    /// <summary>0 is debug, 1 release; other values are passed on as they are.</summary>
    public int Environment { get; init; } = 1;

    public bool ForceUseTestServer { get; init; }

    /// <summary>The installed application's version name.</summary>
    public string VersionName { get; init; } = "1.0.0";

    /// <summary>Makes the version check report a newer application without asking the server.</summary>
    public bool ForceShowNewPackage { get; init; }

    /// <summary>Where the new application package is found; opened in the browser by the update button.</summary>
    public string NewPackageAddress { get; init; } = "https://orvanta.games/download";
}
