using System.Text;

namespace Orvanta.Packages.Formats;

/// <summary>The version file: the package version as UTF-8 text, nothing else. Surrounding white space is ignored when read.</summary>
public static class VersionFile
{
    /// <summary>
    /// The most a version file can hold: a name of at most 128 characters, a byte-order mark and
    /// some white space around it. A longer answer is not a version file and is not read on.
    /// </summary>
    public const int MaxFileBytes = 1024;

    public static byte[] Encode(string packageVersion)
    {
        if (!PackageLayout.IsSafeName(packageVersion))
        {
            throw new ArgumentException($"The package version '{packageVersion}' may hold only letters, digits, '.', '_' and '-'.", nameof(packageVersion));
        }
        return Encoding.UTF8.GetBytes(packageVersion);
    }

    /// <summary>Reads a version file's text; throws <see cref="PackageFormatException"/> when it cannot name a manifest.</summary>
    public static string Decode(string text, string fileName)
    {
        var version = (text ?? "").Trim().TrimStart('\uFEFF');
        if (!PackageLayout.IsSafeName(version))
        {
            var shown = version.Length > 40 ? version[..40] + "…" : version;
            throw Refusal.Of(PackageFailureKind.Malformed, $"The version file '{fileName}' holds '{shown}', which is not a package version (letters, digits, '.', '_' and '-').", fileName, actual: shown);
        }
        return version;
    }
}
