using Orvanta.Engine;
using Orvanta.Packages;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

/// <summary>The package system's settings as the shell's build settings and data folder give them.</summary>
public static class PackageSystemSetup
{
    public static PackageSystemOptions Options() => new()
    {
        ManifestPublicKey = ShellSettings.Current.ManifestPublicKey,
        DataDirectory = EngineRuntime.Current.DataDirectory,
    };
}
