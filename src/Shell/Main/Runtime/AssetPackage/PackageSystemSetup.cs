using Orvanta.Packages;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

/// <summary>The package system's settings as the shell's build settings and data folder give them.</summary>
public static class PackageSystemSetup
{
    /// <summary>The options of <paramref name="context"/>'s run: its settings and its runtime's data folder.</summary>
    public static PackageSystemOptions Options(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return Options(context.Settings, context.Runtime.DataDirectory);
    }

    /// <summary>The package system's options from the given settings (keys, limits) with the package cache under the given data folder.</summary>
    public static PackageSystemOptions Options(ShellSettings settings, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(dataDirectory);
        return new PackageSystemOptions
        {
            ManifestPublicKey = settings.ManifestPublicKey,
            DataDirectory = dataDirectory,
            RequireFreshness = settings.RequireFreshness,
        };
    }
}
