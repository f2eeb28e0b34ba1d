using System.Collections.Generic;

namespace Orvanta.Shell.Generators;

/// <summary>A release history as its data file gives it: the application id and the versions, oldest first.</summary>
public sealed class ReleaseHistory
{
    public ReleaseHistory(string bundleIdentifier, IReadOnlyList<string> versions)
    {
        BundleIdentifier = bundleIdentifier;
        Versions = versions;
    }

    public string BundleIdentifier { get; }

    public IReadOnlyList<string> Versions { get; }

    /// <summary>"1.99.8.2000" becomes "Version_1_99_8_2000".</summary>
    public static string MemberName(string version) => "Version_" + version.Replace('.', '_');
}
