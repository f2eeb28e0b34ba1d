/*
 * Gathers the faults in a set of build options into one list instead of stopping at the first, so
 * a single run shows them together. PackRunner.Build calls Validate before it scans the input or
 * opens a key, and ends with exit code 2 if the list holds anything. Validate leaves the resource
 * path to ResourcePathProblem and the comparison of the two folders to Overlaps. Files are only
 * tested for existence here; Build finds out later whether a key file can be read and parsed.
 */
using Orvanta.Packages.Formats;

namespace Orvanta.Tools.Pack;

/// <summary>Finds everything wrong with the build options before any file is read, each as a sentence saying what to change.</summary>
public static class PackOptionsValidator
{
    /// <summary>
    /// An empty list means the options passed. Null options throw instead of being reported, since
    /// that is a caller's error.
    /// </summary>
    public static IReadOnlyList<string> Validate(PackOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(options.InputFolder) || !Directory.Exists(options.InputFolder))
        {
            problems.Add($"The input folder '{options.InputFolder}' does not exist.");
        }
        if (!PackageLayout.IsSafeName(options.PackageName))
        {
            problems.Add($"The package name '{options.PackageName}' must be 1 to 128 of letters, digits, '.', '_' and '-'.");
        }
        if (!PackageLayout.IsSafeName(options.PackageVersion))
        {
            problems.Add($"The package version '{options.PackageVersion}' must be 1 to 128 of letters, digits, '.', '_' and '-'.");
        }
        if (string.IsNullOrWhiteSpace(options.OutputRoot))
        {
            problems.Add("No output root: give the content server's root folder.");
        }
        // Null means the path is fine; otherwise only its first fault is reported.
        if (ResourcePathProblem(options.ResourcePath) is { } pathProblem)
        {
            problems.Add(pathProblem);
        }
        if (string.IsNullOrWhiteSpace(options.SigningKeyFile))
        {
            problems.Add("No signing key file: make a key pair with 'orvanta-pack keygen' and pass its private key with --signing-key.");
        }
        else if (!File.Exists(options.SigningKeyFile))
        {
            problems.Add($"The signing key file '{options.SigningKeyFile}' does not exist.");
        }
        // A missing file named in both lists is reported twice.
        foreach (var file in options.AnnounceKeyFiles.Concat(options.PreviousKeyFiles))
        {
            if (!File.Exists(file))
            {
                problems.Add($"The public key file '{file}' does not exist; 'orvanta-pack keygen' writes one beside each private key (.pub).");
            }
        }
        if (options.AnnounceKeyFiles.Count > ManifestKeySet.MaxKeys)
        {
            problems.Add($"{options.AnnounceKeyFiles.Count} keys are announced; a key set holds at most {ManifestKeySet.MaxKeys}.");
        }
        // Build reads KeysFromRelease only when keys are announced, so without this check the
        // number would be ignored silently.
        if (options.KeysFromRelease is not null && options.AnnounceKeyFiles.Count == 0)
        {
            problems.Add("--keys-from-release needs the keys it is for: name each public key file of the next set with --announce-key.");
        }
        // An enum variable can hold a number that no member defines, for example through a cast.
        if (!Enum.IsDefined(options.Form))
        {
            problems.Add($"Unknown bundle form '{options.Form}': use offset or xor.");
        }
        // Earlier problems do not end the method, so blank paths are ruled out again before
        // Overlaps, where Path.GetFullPath throws on an empty string. The output root need not
        // exist yet.
        if (!string.IsNullOrWhiteSpace(options.InputFolder) && !string.IsNullOrWhiteSpace(options.OutputRoot)
            && Directory.Exists(options.InputFolder) && Overlaps(options.InputFolder, options.OutputRoot))
        {
            problems.Add($"The output root '{options.OutputRoot}' and the input folder '{options.InputFolder}' overlap; build into a folder of its own.");
        }
        return problems;
    }

    /// <summary>
    /// A resource path is relative, "/"-separated, and each folder a plain name, so the
    /// output folder always lies under the output root.
    /// </summary>
    public static string? ResourcePathProblem(string? resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath))
        {
            return "No resource path: give the application version's folder, e.g. TEST/Android/MORVA/V1.0.0.";
        }
        // IsPathRooted also catches drive forms such as "C:x" on Windows, which the slash tests
        // miss.
        if (resourcePath.StartsWith('/') || resourcePath.EndsWith('/') || resourcePath.Contains('\\') || Path.IsPathRooted(resourcePath))
        {
            return $"The resource path '{resourcePath}' must be relative with '/' between folders and no leading or trailing '/', e.g. TEST/Android/MORVA/V1.0.0.";
        }
        // A doubled slash, as in "TEST//Android", yields an empty segment, which is too short to
        // be a name.
        foreach (var segment in resourcePath.Split('/'))
        {
            if (!PackageLayout.IsSafeName(segment))
            {
                return $"The resource path '{resourcePath}' has the folder '{segment}'; each folder must be 1 to 128 of letters, digits, '.', '_' and '-', and not '.' or '..'.";
            }
        }
        return null;
    }

    private static bool Overlaps(string input, string output)
    {
        // The closing separator makes the prefix test respect whole folder names: "/data/input/"
        // does not start with "/data/in/", though "/data/input" starts with "/data/in".
        var a = Path.TrimEndingDirectorySeparator(Path.GetFullPath(input)) + Path.DirectorySeparatorChar;
        var b = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output)) + Path.DirectorySeparatorChar;
        // Testing both directions finds either folder inside the other; identical paths match too.
        return a.StartsWith(b, StringComparison.Ordinal) || b.StartsWith(a, StringComparison.Ordinal);
    }
}
