/*
 * Turns an input folder into a list of assets and a list of problems, and packs nothing itself.
 * Scan walks the tree under Assets, where folders claim bundle names and files are classified by
 * name, with a content check for most kinds; it then looks for clashing locations and applies the
 * GUID files last, because they need the whole asset list. The lists and the bundle table are made
 * in Scan and filled in place down the recursion, so nothing is kept between calls. A rejected
 * file gives a problem in place of an asset, so callers must read both lists.
 */
using System.Text;
using System.Text.Json;
using Orvanta.Packages.Formats;

namespace Orvanta.Tools.Pack;

/// <summary>Walks the input folder by the conventions of <see cref="InputConventions"/>, in a fixed order, collecting every problem instead of stopping at the first.</summary>
public static class InputScanner
{
    /// <summary>
    /// Throws on malformed bytes; Encoding.UTF8 would put U+FFFD in their place and CheckUtf8 would
    /// then accept any file.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static InputScan Scan(string inputFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(inputFolder);
        var problems = new List<string>();
        var assets = new List<InputAsset>();
        // Both missing-folder cases return early, because listing a folder that does not exist
        // would throw in Walk.
        if (!Directory.Exists(inputFolder))
        {
            problems.Add($"The input folder '{inputFolder}' does not exist.");
            return new InputScan(assets, problems);
        }
        // Made absolute so that source paths and the file paths quoted in problems are too;
        // PackCommand.BuildErrorLine uses a quoted path as the error's origin only when it is
        // fully qualified.
        var input = Path.GetFullPath(inputFolder);
        var assetsRoot = Path.Combine(input, InputConventions.AssetsFolder);
        if (!Directory.Exists(assetsRoot))
        {
            problems.Add($"The input folder '{inputFolder}' has no '{InputConventions.AssetsFolder}' folder: put the files to pack under '{assetsRoot}'.");
            return new InputScan(assets, problems);
        }
        // Maps each bundle name to the folder that claimed it first. Ordinal comparison is enough
        // because BundleNameFor has already lower-cased the names.
        var bundleFolders = new Dictionary<string, string>(StringComparer.Ordinal);
        var guidFiles = new List<string>();
        Walk(input, assetsRoot, assets, problems, bundleFolders, guidFiles);
        FindDuplicateLocations(assets, problems);
        assets = GuidFiles.Apply(assets, guidFiles, problems);
        // When files were rejected, their problems already explain an empty list; this covers a
        // tree with nothing to classify, such as one holding only hidden files.
        if (assets.Count == 0 && problems.Count == 0)
        {
            problems.Add($"The folder '{assetsRoot}' holds nothing to pack.");
        }
        return new InputScan(assets, problems);
    }

    /// <summary>"Assets/UI/Main Menu" becomes "assets_ui_main-menu": lower case, "_" between folders, "-" for anything a file name may not hold.</summary>
    public static string BundleNameFor(string relativeFolder)
    {
        var name = new StringBuilder(relativeFolder.Length);
        foreach (var c in relativeFolder)
        {
            // Different folders can end up with one name: "Assets/A_B" and "Assets/A/B" both give
            // "assets_a_b". ClaimBundle reports such a clash.
            name.Append(c switch
            {
                '/' or '\\' => '_',
                _ when char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' => char.ToLowerInvariant(c),
                _ => '-',
            });
        }
        var text = name.ToString();
        // The shortened name has 80 + 1 + 16 = 97 characters, which stays within the limit. The
        // hash is taken from the raw path, not from the cleaned text.
        if (text.Length > 100)
        {
            // Long folder paths keep a readable start and stay distinct through a hash of the whole path.
            text = text[..80] + "-" + PackageWriter.GuidFor(relativeFolder)[..16];
        }
        return text;
    }

    /// <summary>
    /// Handles a folder's files before its subfolders, both in ordinal order, so the asset order
    /// does not depend on how the file system lists them.
    /// </summary>
    private static void Walk(string input, string folder, List<InputAsset> assets, List<string> problems, Dictionary<string, string> bundleFolders, List<string> guidFiles)
    {
        var relativeFolder = Relative(input, folder);
        var bundle = BundleNameFor(relativeFolder);
        var files = Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToList();
        // GUID files belong to the asset beside them; they are read once every asset is known.
        guidFiles.AddRange(files.Where(f => !IsHidden(f) && f.EndsWith(InputConventions.GuidSuffix, StringComparison.OrdinalIgnoreCase)));
        var filesHere = files.Where(f => !IsHidden(f) && !f.EndsWith(InputConventions.GuidSuffix, StringComparison.OrdinalIgnoreCase)).ToList();
        // A folder with only subfolders, hidden files or GUID files claims no bundle, so it cannot
        // clash over a name it does not use.
        if (filesHere.Count > 0)
        {
            ClaimBundle(bundle, relativeFolder, bundleFolders, problems);
        }
        foreach (var file in filesHere)
        {
            var asset = Classify(input, file, bundle, out var problem);
            if (asset is not null)
            {
                assets.Add(asset);
            }
            else if (problem is not null)
            {
                problems.Add(problem);
            }
        }
        foreach (var sub in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            if (IsHidden(sub))
            {
                continue;
            }
            if (sub.EndsWith(InputConventions.AtlasSuffix, StringComparison.OrdinalIgnoreCase))
            {
                // An atlas folder is one asset and is not walked, so its PNGs do not become
                // textures of their own. The bundle name keeps the suffix and the location drops
                // it: "Assets/UI/Main.atlas" gives "assets_ui_main.atlas" and "Assets/UI/Main".
                var relative = Relative(input, sub);
                var atlasBundle = BundleNameFor(relative);
                ClaimBundle(atlasBundle, relative, bundleFolders, problems);
                assets.Add(new InputAsset(relative[..^InputConventions.AtlasSuffix.Length], AssetType.SpriteAtlas, atlasBundle, sub));
                continue;
            }
            Walk(input, sub, assets, problems, bundleFolders, guidFiles);
        }
    }

    /// <summary>A sound must be the format its name says, so a misnamed or damaged file is found when packing, not in a player's game.</summary>
    private static string? SoundProblem(string file)
    {
        // A file shorter than this buffer does not throw; the bytes it lacks stay zero and Detect
        // judges what is there.
        var head = new byte[12];
        using (var stream = File.OpenRead(file))
        {
            stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        // Classify calls this for three extensions only, so the last arm means ".mp3"; a further
        // sound extension there needs its own arm here.
        var expected = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".wav" => Orvanta.Engine.Audio.AudioFormat.Wav,
            ".ogg" => Orvanta.Engine.Audio.AudioFormat.Ogg,
            _ => Orvanta.Engine.Audio.AudioFormat.Mp3,
        };
        var found = Orvanta.Engine.Audio.AudioClip.Detect(head);
        return found == expected ? null
            : $"'{file}': its name says {Orvanta.Engine.Audio.AudioClip.NameOf(expected)}, but {(found is { } other ? "it holds " + Orvanta.Engine.Audio.AudioClip.NameOf(other) : "its first bytes are no sound format's")}; save it in the format its name says.";
    }

    /// <summary>
    /// Gives back either an asset or a problem, never both and never neither. Extensions match in
    /// any letter case, while the location keeps the file's own.
    /// </summary>
    private static InputAsset? Classify(string input, string file, string bundle, out string? problem)
    {
        problem = null;
        var relative = Relative(input, file);
        var name = Path.GetFileName(file);
        if (name.EndsWith(InputConventions.ObjectTemplateSuffix, StringComparison.OrdinalIgnoreCase))
        {
            problem = CheckJson(file);
            return problem is null ? new InputAsset(relative[..^".json".Length], AssetType.ObjectTemplate, bundle, file) : null;
        }
        switch (Path.GetExtension(name).ToLowerInvariant())
        {
            case ".bytes":
                // Raw bytes are accepted without opening the file.
                return new InputAsset(relative, AssetType.RawBytes, bundle, file);
            case ".txt":
                problem = CheckUtf8(file);
                return problem is null ? new InputAsset(relative, AssetType.Text, bundle, file) : null;
            case ".json":
                problem = CheckJson(file);
                return problem is null ? new InputAsset(relative, AssetType.Text, bundle, file) : null;
            case ".png":
                problem = PngCheck.Problem(file);
                return problem is null ? new InputAsset(relative, AssetType.Texture, bundle, file) : null;
            case ".wav" or ".ogg" or ".mp3":
                problem = SoundProblem(file);
                return problem is null ? new InputAsset(relative, AssetType.Audio, bundle, file) : null;
            default:
                problem = $"'{file}': no packing rule for '{Path.GetExtension(name)}' files; rename it to .bytes to pack it as raw bytes.";
                return null;
        }
    }

    private static string? CheckUtf8(string file)
    {
        try
        {
            StrictUtf8.GetString(File.ReadAllBytes(file));
            return null;
        }
        catch (DecoderFallbackException)
        {
            return $"'{file}' is not UTF-8 text; save it as UTF-8 or rename it to .bytes.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{file}' cannot be read: {e.Message}";
        }
    }

    private static string? CheckJson(string file)
    {
        // The encoding is checked first, so a file in another encoding is told to change that
        // instead of getting a JSON syntax error.
        if (CheckUtf8(file) is { } notText)
        {
            return notText;
        }
        try
        {
            using var _ = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return null;
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so one is added to match what an editor shows.
            return $"'{file}' is not valid JSON (line {e.LineNumber + 1}): {e.Message}";
        }
    }

    /// <summary>
    /// The first claimant stays in the table, so a third folder with the same name is reported
    /// against the first one as well.
    /// </summary>
    private static void ClaimBundle(string bundle, string relativeFolder, Dictionary<string, string> bundleFolders, List<string> problems)
    {
        if (!bundleFolders.TryAdd(bundle, relativeFolder))
        {
            problems.Add($"The folders '{bundleFolders[bundle]}' and '{relativeFolder}' would both become the bundle '{bundle}'; rename one of them.");
        }
    }

    /// <summary>
    /// An atlas can clash with a file too: "Assets/x.png.atlas" and "Assets/x.png" both load as
    /// "Assets/x.png". Each group gives one problem naming all its sources.
    /// </summary>
    private static void FindDuplicateLocations(List<InputAsset> assets, List<string> problems)
    {
        // Locations that differ only in letter case would clash on case-insensitive file systems and in lookups by hand.
        foreach (var group in assets.GroupBy(a => a.Location, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
        {
            var sources = string.Join("' and '", group.Select(a => a.SourcePath));
            problems.Add($"Duplicate location '{group.Key}': '{sources}' would all be loaded by it; rename all but one.");
        }
    }

    /// <summary>
    /// Only a leading dot counts; the file system's hidden attribute is not looked at.
    /// </summary>
    private static bool IsHidden(string path) => Path.GetFileName(path).StartsWith('.');

    /// <summary>
    /// Forward slashes keep locations the same whichever system the package is built on.
    /// </summary>
    private static string Relative(string input, string path) => Path.GetRelativePath(input, path).Replace('\\', '/');
}
