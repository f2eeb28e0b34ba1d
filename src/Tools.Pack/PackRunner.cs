using Orvanta.Engine.IO;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Packages.Formats;

namespace Orvanta.Tools.Pack;

/// <summary>Builds one package version: checks the options, scans and packs the input, compares with the previous version and writes.</summary>
public static class PackRunner
{
    /// <summary>Where the shell loads the game assembly from; a package without it never starts a game.</summary>
    public const string GameAssemblyLocation = "Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes";

    /// <summary>
    /// The highest release number a build may be given: the manifest's ceiling less room for
    /// four billion releases after it, so no number given by hand can leave its successors none.
    /// </summary>
    public const long HighestGivenRelease = ManifestRules.MaxRelease - (1L << 32);

    /// <summary>Exit codes: 0 built (or already up to date), 1 bad input, 2 bad options.</summary>
    public static PackOutcome Build(PackOptions options, IPackProgress? progress = null)
    {
        var optionProblems = PackOptionsValidator.Validate(options);
        if (optionProblems.Count > 0)
        {
            return new PackOutcome(2, null, optionProblems);
        }
        var scan = InputScanner.Scan(options.InputFolder);
        using var signer = OpenSigner(options.SigningKeyFile, out var keyProblem);
        if (signer is null)
        {
            return new PackOutcome(2, null, [keyProblem!]);
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutputRoot)) + Path.DirectorySeparatorChar;
        var folder = Path.GetFullPath(Path.Combine(root, options.ResourcePath));
        if (!folder.StartsWith(root, StringComparison.Ordinal))
        {
            return new PackOutcome(2, null, [$"The resource path '{options.ResourcePath}' leads outside the output root '{options.OutputRoot}'."]);
        }
        if (!ReadKeyFiles(options.PreviousKeyFiles, out var previousKeys, out var previousProblem) || !ReadKeyFiles(options.AnnounceKeyFiles, out var announcedKeys, out previousProblem))
        {
            return new PackOutcome(2, null, [previousProblem!]);
        }
        // The folder's manifests count as this package's when this key or an earlier one of the team signed them.
        var folderKeys = string.Join(",", [signer.PublicKeyBase64, .. previousKeys]);
        var existing = ReadManifest(folder, options.PackageName, options.PackageVersion, folderKeys, out _);
        var highest = HighestRelease(folder, options.PackageName, options.PackageVersion, folderKeys, out var foreign);
        if (foreign is not null && options.Release is null)
        {
            return new PackOutcome(2, null, [foreign]);
        }
        if (options.Release is { } asked && (asked < 0 || asked > ManifestRules.MaxRelease))
        {
            return new PackOutcome(2, null, [$"The release number {asked} is out of range; give 0 to {HighestGivenRelease}."]);
        }
        if (options.Release is { } given && given < highest)
        {
            return new PackOutcome(2, null,
            [
                $"The release number {given} is lower than release {highest} already published in '{folder}'; clients that saw it would refuse this version as a rollback. " +
                "Leave --release out to take the next number.",
            ]);
        }
        // A client that installed a release refuses every lower one, so a number near the ceiling
        // would leave no number for the releases after it.
        if (options.Release is { } high && high > HighestGivenRelease && high != highest)
        {
            return new PackOutcome(2, null,
            [
                $"The release number {high} leaves no room for later releases: clients that install it would refuse every release numbered below it, " +
                $"and a manifest carries at most {ManifestRules.MaxRelease}. Give a number up to {HighestGivenRelease}, such as a build counter or a date (20261224), or leave --release out.",
            ]);
        }
        if (options.Release is null && existing is null && highest >= ManifestRules.MaxRelease)
        {
            return new PackOutcome(2, null,
            [
                $"Release {highest} already published in '{folder}' is the highest number a manifest can carry, so there is no next one. " +
                $"Clients that installed it accept only that number again: pass --release {highest}, or publish under a new application version (a new resource path) from release 1.",
            ]);
        }
        var writer = new PackageWriter(options.PackageName, options.PackageVersion)
        {
            BundleFileForm = BundleForms.For(options.Form, options.XorKey),
            // A rebuild of a published version keeps its number; a new version goes above every other one.
            Release = options.Release ?? existing?.Release ?? highest + 1,
            JsonManifest = options.JsonManifest,
            ChunkParameters = options.ChunkSizes,
        };
        if (announcedKeys.Count > 0)
        {
            var from = options.KeysFromRelease ?? writer.Release + 1;
            if (from <= writer.Release || from > ManifestRules.MaxRelease)
            {
                return new PackOutcome(2, null, [$"The announced keys take over from release {from}, which must lie above this build's release {writer.Release}: the announcing release itself is signed with the current key. Leave --keys-from-release out to take {writer.Release + 1}."]);
            }
            writer.AnnouncedKeys = new ManifestKeySet(announcedKeys, from);
        }
        // Packing goes on after problems in the scan, so one run lists every bad file at once.
        var problems = scan.Problems.ToList();
        progress?.Start(scan.Assets.Count);
        foreach (var asset in scan.Assets)
        {
            Add(writer, asset, problems);
            progress?.Packed(asset);
        }
        if (!options.NoGameAssembly && !scan.Assets.Any(a => a.Location == GameAssemblyLocation))
        {
            problems.Add($"The input has no game assembly at '{GameAssemblyLocation}', so the shell could never start a game from this package. " +
                "Put the compiled game assembly there, or pass --no-game-assembly if the package is meant to hold none.");
        }
        if (problems.Count > 0)
        {
            return new PackOutcome(1, null, problems);
        }
        var guidFilesWritten = 0;
        if (options.WriteGuids)
        {
            try
            {
                guidFilesWritten = GuidFiles.WriteMissing(scan.Assets);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new PackOutcome(1, null, [$"A GUID file could not be written beside its asset: {e.Message}"]);
            }
        }

        var built = writer.Build();
        var manifest = built.Manifest;
        var (previousVersion, previous, note) = ReadPrevious(folder, options.PackageName, folderKeys);

        if (existing is not null)
        {
            var same = ManifestSigner.CanonicalBytes(existing).AsSpan().SequenceEqual(ManifestSigner.CanonicalBytes(manifest));
            if (same && built.Files.Keys.All(f => File.Exists(Path.Combine(folder, f))) && previousVersion == options.PackageVersion)
            {
                return new PackOutcome(0, new PackSummary(manifest, folder, previousVersion, PackSummary.Compare(manifest, previous), Written: false,
                    "This version is already built from the same input; nothing was written.") { GuidFilesWritten = guidFilesWritten }, []);
            }
            // Chunk indexes added to, or cut anew for, a version built before leave its content as it was: clients that cached it lose nothing.
            if (!same && !options.Overwrite && !SameContent(existing, manifest))
            {
                return new PackOutcome(1, null,
                [
                    $"Version '{options.PackageVersion}' of '{options.PackageName}' is already published in '{folder}' with other content. " +
                    "Clients that cached it would keep the old manifest: build a new version, or pass --overwrite if no client has seen it.",
                ]);
            }
        }

        progress?.Writing();
        writer.Write(folder, signer, built);
        // The newest release is vouched for in a signed statement beside the version file; a pipeline refreshes it on a schedule.
        FreshnessRunner.Refresh(folder, options.PackageName, signer, TimeProvider.System.GetUtcNow(), FreshnessStatement.DefaultValidity, out _);
        if (previousVersion is not null && previousVersion != options.PackageVersion && previous is null)
        {
            note ??= $"The previous version '{previousVersion}' could not be read, so every bundle counts as added.";
        }
        var releases = ReleaseDownloads.For(folder, manifest, built.Files, ServedManifests(folder, options.PackageName, folderKeys));
        return new PackOutcome(0, new PackSummary(manifest, folder, previousVersion, PackSummary.Compare(manifest, previous), Written: true, note)
        {
            GuidFilesWritten = guidFilesWritten,
            Releases = releases,
        }, []);
    }

    private static bool SameContent(PackageManifest a, PackageManifest b) =>
        ManifestSigner.CanonicalBytes(WithoutChunkIndexes(a)).AsSpan().SequenceEqual(ManifestSigner.CanonicalBytes(WithoutChunkIndexes(b)));

    private static PackageManifest WithoutChunkIndexes(PackageManifest manifest) =>
        manifest with { Bundles = manifest.Bundles.Select(b => b with { ChunkIndex = null }).ToList() };

    /// <summary>The versions of the package in the folder whose manifests this key signed.</summary>
    private static List<(string Version, PackageManifest Manifest)> ServedManifests(string folder, string packageName, string publicKey)
    {
        var served = new List<(string, PackageManifest)>();
        var prefix = packageName + "_";
        foreach (var path in Directory.EnumerateFiles(folder, prefix + "*.manifest"))
        {
            var version = Path.GetFileName(path)[prefix.Length..^".manifest".Length];
            if (PackageLayout.IsSafeName(version) && ReadManifest(folder, packageName, version, publicKey, out _) is { } manifest && manifest.PackageName == packageName)
            {
                served.Add((version, manifest));
            }
        }
        return served;
    }

    /// <summary>Builds and prints the summary or the problems; returns the exit code.</summary>
    public static int Run(PackOptions options, TextWriter output, TextWriter error, IPackProgress? progress = null) =>
        Print(Build(options, progress), options, output, error);

    /// <summary>Prints a build's summary or its problems; returns the exit code.</summary>
    public static int Print(PackOutcome outcome, PackOptions options, TextWriter output, TextWriter error)
    {
        foreach (var problem in outcome.Problems)
        {
            error.WriteLine("orvanta-pack: " + problem);
        }
        if (outcome.Summary is { } summary)
        {
            PackSummaryPrinter.Print(summary, options, output);
        }
        return outcome.ExitCode;
    }

    private static void Add(PackageWriter writer, InputAsset asset, List<string> problems)
    {
        try
        {
            switch (asset.Type)
            {
                case AssetType.RawBytes:
                case AssetType.Texture:
                case AssetType.Audio:
                    writer.AddAsset(asset.BundleName, asset.Location, asset.Type, File.ReadAllBytes(asset.SourcePath), asset.Guid);
                    break;
                case AssetType.Text:
                    writer.AddText(asset.BundleName, asset.Location, ReadText(asset.SourcePath), asset.Guid);
                    break;
                case AssetType.ObjectTemplate:
                    writer.AddObjectTemplate(asset.BundleName, asset.Location, ReadText(asset.SourcePath), asset.Guid);
                    break;
                case AssetType.SpriteAtlas:
                    var atlas = AtlasPacker.Pack(asset.SourcePath, problems);
                    if (atlas is not null)
                    {
                        writer.AddSpriteAtlas(asset.BundleName, asset.Location, atlas.Png, atlas.Sprites, asset.Guid);
                    }
                    break;
                default:
                    problems.Add($"'{asset.SourcePath}': no packing rule for {asset.Type} assets.");
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"'{asset.SourcePath}' cannot be read: {e.Message}");
        }
        catch (ArgumentException e)
        {
            problems.Add($"'{asset.SourcePath}': {e.Message}");
        }
    }

    // A byte-order mark is not part of the text; the game code would otherwise see it as a character.
    private static string ReadText(string path) => new UTF8Encoding(false, true).GetString(File.ReadAllBytes(path)).TrimStart('\uFEFF');

    /// <summary>
    /// Returns a signer and a null problem, or null and a message; each catch sets the message,
    /// which is what lets Build use it without a null check. The caller disposes the signer.
    /// </summary>
    private static ManifestSigner? OpenSigner(string keyFile, out string? problem)
    {
        problem = null;
        try
        {
            return new ManifestSigner(SecretFile.ReadAllText(keyFile, "manifest-signing key"));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or FormatException)
        {
            // The message of a key import may quote the key text, so only the file is named.
            problem = $"The signing key file '{keyFile}' does not hold a P-256 private key (PEM or base64 PKCS#8); make one with 'orvanta-pack keygen'.";
            return null;
        }
        catch (SecretFileException e)
        {
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The signing key file '{keyFile}' cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Reads the version the folder announces and then its manifest. No version file gives three
    /// nulls; an undecodable one gives only a note; a version whose manifest is missing or fails
    /// verification comes back with a null manifest, and with a note in the second case.
    /// </summary>
    private static (string? Version, PackageManifest? Manifest, string? Note) ReadPrevious(string folder, string packageName, string publicKey)
    {
        var versionFile = Path.Combine(folder, PackageLayout.VersionFileName(packageName));
        if (!File.Exists(versionFile))
        {
            return (null, null, null);
        }
        string version;
        try
        {
            version = VersionFile.Decode(File.ReadAllText(versionFile), Path.GetFileName(versionFile));
        }
        catch (Exception e) when (e is PackageFormatException or IOException)
        {
            return (null, null, $"The existing version file '{versionFile}' cannot be read ({e.Message}); it is replaced.");
        }
        var manifest = ReadManifest(folder, packageName, version, publicKey, out var problem);
        return (version, manifest, problem);
    }

    /// <summary>
    /// The highest release among the other versions of the package in the folder that these keys
    /// signed; 0 when there are none. A manifest signed with a key not among them is named in
    /// <paramref name="foreign"/>: its release is unknown, and numbering past it blind could give a
    /// number that clients which installed it refuse as a rollback.
    /// </summary>
    private static long HighestRelease(string folder, string packageName, string exceptVersion, string publicKey, out string? foreign)
    {
        foreign = null;
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        long highest = 0;
        var prefix = packageName + "_";
        foreach (var path in Directory.EnumerateFiles(folder, prefix + "*.manifest"))
        {
            var version = Path.GetFileName(path)[prefix.Length..^".manifest".Length];
            if (version == exceptVersion || !PackageLayout.IsSafeName(version))
            {
                continue;
            }
            var manifest = ReadManifest(folder, packageName, version, publicKey, out _);
            if (manifest is not null && manifest.PackageName == packageName)
            {
                highest = Math.Max(highest, manifest.Release);
            }
            else if (manifest is null && foreign is null && ForeignSigner(path, publicKey) is { } keyId)
            {
                foreign = $"The manifest '{path}' is signed with the key {keyId}, which is neither this signing key ({ManifestKeys.KeyIdOf(ManifestKeys.SplitKeySet(publicKey)[0])}) nor one named with --previous-key, so its release number is unknown. " +
                    "After a key rotation, name the earlier key's public file with --previous-key FILE (or give --release).";
            }
        }
        return highest;
    }

    /// <summary>The key id a manifest file names when it is none of <paramref name="publicKeys"/>, or null.</summary>
    private static string? ForeignSigner(string path, string publicKeys)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var keyId = ManifestVerifier.SignerOf(bytes, Path.GetFileName(path));
            return ManifestKeys.SplitKeySet(publicKeys).Select(ManifestKeys.KeyIdOf).Contains(keyId) ? null : keyId;
        }
        catch (Exception e) when (e is PackageFormatException or IOException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Reads public key files (base64 or PEM) as base64 SubjectPublicKeyInfo; a file that holds no P-256 public key is named.</summary>
    internal static bool ReadKeyFiles(IReadOnlyList<string> files, out List<string> keys, out string? problem)
    {
        keys = [];
        problem = null;
        foreach (var file in files)
        {
            try
            {
                keys.Add(ManifestKeys.NormalizePublicKey(ManifestKeys.ReadKeyFile(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"The public key file '{file}' cannot be read: {e.Message}";
                return false;
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException or FormatException)
            {
                problem = $"The public key file '{file}' does not hold a P-256 public key (base64 SubjectPublicKeyInfo or PEM): give the .pub file 'orvanta-pack keygen' wrote.";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Null stands for both a missing file and one that fails to read or verify; only problem tells
    /// them apart, being null when the file does not exist. Callers that discard it treat the two
    /// cases alike.
    /// </summary>
    private static PackageManifest? ReadManifest(string folder, string packageName, string version, string publicKey, out string? problem)
    {
        problem = null;
        var fileName = PackageLayout.ManifestFileName(packageName, version);
        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using var verifier = new ManifestVerifier(publicKey);
            return verifier.Verify(File.ReadAllBytes(path), fileName);
        }
        catch (Exception e) when (e is PackageFormatException or IOException or CryptographicException)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"The manifest '{path}' of the previous version cannot be read with this signing key ({e.Message}); every bundle counts as added.");
            return null;
        }
    }
}
