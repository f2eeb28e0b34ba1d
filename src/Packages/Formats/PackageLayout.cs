using System.Buffers;
using System.Runtime.CompilerServices;

namespace Orvanta.Packages.Formats;

/// <summary>
/// File names of a package on the content server and in the cache, all flat in one folder:
/// <c>&lt;PackageName&gt;.version</c>, <c>&lt;PackageName&gt;_&lt;version&gt;.manifest</c> and
/// <c>&lt;bundle&gt;_&lt;first 16 hex digits of SHA-256&gt;.bundle</c>, so an unchanged bundle keeps its
/// file name from one version to the next and is never downloaded twice.
/// </summary>
public static class PackageLayout
{
    public const string BundleExtension = ".bundle";

    public const int BundleHashPrefixLength = 16;

    public static string VersionFileName(string packageName)
    {
        RequireName(packageName, "package name");
        return packageName + ".version";
    }

    /// <summary>The signed statement of the newest release, beside the version file.</summary>
    public static string FreshnessFileName(string packageName)
    {
        RequireName(packageName, "package name");
        return packageName + ".fresh";
    }

    public static string ManifestFileName(string packageName, string packageVersion)
    {
        RequireName(packageName, "package name");
        RequireName(packageVersion, "package version");
        return packageName + "_" + packageVersion + ".manifest";
    }

    public static string BundleFileName(string bundleName, string sha256Hex)
    {
        RequireName(bundleName, "bundle name");
        if (sha256Hex is null || sha256Hex.Length < BundleHashPrefixLength)
        {
            throw new ArgumentException("A bundle file name needs the bundle's SHA-256 in hex.", nameof(sha256Hex));
        }
        return bundleName + "_" + sha256Hex[..BundleHashPrefixLength].ToLowerInvariant() + BundleExtension;
    }

    public const string ChunkIndexExtension = ".chunks";

    public const string ChunkPagesExtension = ".pages";

    /// <summary>The pages of a paged chunk index: named as its top table (<see cref="ChunkIndexFileName"/>), ending in ".pages".</summary>
    public static string ChunkPagesFileName(string bundleFileName, string indexSha256Hex) =>
        ChunkIndexFileName(bundleFileName, indexSha256Hex)[..^ChunkIndexExtension.Length] + ChunkPagesExtension;

    /// <summary>
    /// The chunk index beside a bundle file: the bundle file's name without ".bundle", "_", the
    /// first 16 hex digits of the index's own SHA-256, ".chunks". Named after its content like the
    /// bundle, so an index built with other chunk sizes never replaces one an older manifest names.
    /// </summary>
    public static string ChunkIndexFileName(string bundleFileName, string indexSha256Hex)
    {
        if (!IsPlainBundleFileName(bundleFileName))
        {
            throw new ArgumentException($"'{bundleFileName}' is not a bundle file name.", nameof(bundleFileName));
        }
        if (indexSha256Hex is null || indexSha256Hex.Length < BundleHashPrefixLength)
        {
            throw new ArgumentException("A chunk index file name needs the index's SHA-256 in hex.", nameof(indexSha256Hex));
        }
        return bundleFileName[..^BundleExtension.Length] + "_" + indexSha256Hex[..BundleHashPrefixLength].ToLowerInvariant() + ChunkIndexExtension;
    }

    /// <summary>
    /// Names that become parts of file names (package names, versions, bundle names): 1 to 128
    /// of the letters A-Z and a-z, digits, '.', '_' and '-', not "." or "..", and a name every
    /// player's system can give a file (<see cref="IsWindowsReserved(string)"/>).
    /// </summary>
    public static bool IsSafeName(string? name) => name is not null && IsSafeName(name.AsSpan());

    /// <summary><see cref="IsSafeName(string?)"/> of a name held as characters elsewhere (a manifest's bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsSafeName(ReadOnlySpan<char> name) =>
        !name.IsEmpty
        && name.Length <= 128
        && !name.SequenceEqual(".")
        && !name.SequenceEqual("..")
        && !name.ContainsAnyExcept(NameCharacters)
        && !IsWindowsReserved(name);

    /// <summary>
    /// A name Windows cannot give a file: a device name (CON, PRN, AUX, NUL, COM0-9, LPT0-9, in any
    /// case) alone or before a dot ("CON.bundle" opens the console), or a name ending in a dot,
    /// which Windows drops. A package is played on every desktop, so no name may be one.
    /// </summary>
    public static bool IsWindowsReserved(string name) => IsWindowsReserved(name.AsSpan());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsWindowsReserved(ReadOnlySpan<char> name)
    {
        if (name.EndsWith('.'))
        {
            return true;
        }
        var stem = name;
        var dot = stem.IndexOf('.');
        if (dot >= 0)
        {
            stem = stem[..dot];
        }
        if (stem.Length == 3)
        {
            return stem.Equals("CON", StringComparison.OrdinalIgnoreCase) || stem.Equals("PRN", StringComparison.OrdinalIgnoreCase)
                || stem.Equals("AUX", StringComparison.OrdinalIgnoreCase) || stem.Equals("NUL", StringComparison.OrdinalIgnoreCase);
        }
        return stem.Length == 4 && char.IsAsciiDigit(stem[3])
            && (stem[..3].Equals("COM", StringComparison.OrdinalIgnoreCase) || stem[..3].Equals("LPT", StringComparison.OrdinalIgnoreCase));
    }

    private static readonly SearchValues<char> NameCharacters = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789._-");

    /// <summary>
    /// A file name a manifest may give a bundle: a plain name that stays inside the folder it is
    /// joined to (no separator, no drive, no "..", no control character), ends in ".bundle" and
    /// is no name Windows keeps for a device.
    /// </summary>
    public static bool IsPlainBundleFileName(string? fileName) => fileName is not null && IsPlainBundleFileName(fileName.AsSpan());

    /// <summary><see cref="IsPlainBundleFileName(string?)"/> of a file name held as characters elsewhere (a manifest's bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsPlainBundleFileName(ReadOnlySpan<char> fileName)
    {
        if (fileName.IsEmpty || fileName.Length > 200 || fileName.SequenceEqual(".") || fileName.SequenceEqual(".."))
        {
            return false;
        }
        if (fileName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(fileName))
        {
            return false;
        }
        if (fileName.ContainsAny(RefusedFileNameCharacters))
        {
            return false;
        }
        foreach (var c in fileName)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        return fileName.EndsWith(BundleExtension, StringComparison.Ordinal) && fileName.Length > BundleExtension.Length && !IsWindowsReserved(fileName);
    }

    private static readonly SearchValues<char> RefusedFileNameCharacters = SearchValues.Create("/\\:<>\"|?*\0");

    private static void RequireName(string name, string what)
    {
        if (!IsSafeName(name))
        {
            throw new ArgumentException($"The {what} '{name}' may hold only letters, digits, '.', '_' and '-' (1 to 128 of them).");
        }
    }
}
