/*
 * Takes one measurement on a cache written by CachedPackage.Create and prints it to standard
 * output as a line of names and values. Run picks the mode, and each mode finds its files through
 * the path helpers of CachedPackage. The public key or the file list is read before the stopwatch
 * starts, so that work stays out of the figures. Package and Stat return 1 with a message on the
 * error output when bundles are missing, which makes the parent process drop the sample, whereas
 * Phases prints what it found and returns 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Orvanta.Engine;
using Orvanta.Engine.Time;
using Orvanta.Packages;
using Orvanta.Packages.Formats;
using Orvanta.Shell;

namespace Orvanta.Bench.Packages;

/// <summary>
/// One sample of the cold path, run in a process of its own so nothing is compiled or cached yet:
/// "package" initialises the package on a complete cache and asks it for its missing files once;
/// "stat" asks the file system for each bundle file's size; "phases" times the steps of reading
/// the manifest one by one. Each prints its figures in milliseconds on one line.
/// </summary>
public static class ColdStartChild
{
    public static int Run(string mode, string root) => mode switch
    {
        "package" => Package(root),
        "stat" => Stat(root),
        "phases" => Phases(root),
        _ => throw new ArgumentException($"Unknown sample kind '{mode}'; expected package, stat or phases."),
    };

    private static int Package(string root)
    {
        var publicKey = File.ReadAllText(CachedPackage.PublicKeyPath(root));
        var runtime = new EngineRuntime(new ManualClock());
        var config = new AssetPackageConfig
        {
            PlayMode = PlayMode.Host,
            PackageName = CachedPackage.PackageName,
            DefaultHostServer = "http://127.0.0.1:9",
            FallbackHostServer = "http://127.0.0.1:9",
            ResourcePath = "TEST/Android/MORVA/V1.0.0",
        };
        // Taken after the runtime and the configuration exist but before the first package call,
        // so their memory is not charged to the package system.
        var residentBefore = StatusKilobytes("VmRSS");
        var watch = Stopwatch.StartNew();
        AssetPackages.Initialize(new PackageSystemOptions { ManifestPublicKey = publicKey, DataDirectory = CachedPackage.DataDirectory(root), BuiltinRoot = CachedPackage.BuiltinFolder(root) });
        var package = AssetPackages.CreatePackage(CachedPackage.PackageName);
        var initialization = package.Initialize(PackageParameters.For(config));
        // The operation is driven from this thread: each pass ticks the runtime and then checks
        // again. Yielding instead of sleeping keeps timer delays out of the measured time.
        while (!initialization.IsDone)
        {
            runtime.Tick();
            Thread.Yield();
        }
        // Splits the time in two: up to here it is initialisation, and the rest is the
        // missing-file computation that creating the downloader runs. A total of 50 ms with 42 ms
        // here prints as missing 8.0.
        var initialised = watch.Elapsed.TotalMilliseconds;
        var missing = package.CreateDownloader(10, 3, 60).TotalDownloadCount;
        var total = watch.Elapsed.TotalMilliseconds;
        // A time is reported only if initialisation succeeded and nothing is missing, since an
        // incomplete cache would measure different work.
        if (initialization.Status != OperationStatus.Succeeded || missing != 0)
        {
            Console.Error.WriteLine($"The cached package did not start complete: {initialization.Error} ({missing} missing).");
            return 1;
        }
        // The kernel's high-water mark of resident memory, less what the process held before the package started.
        var peak = (StatusKilobytes("VmHWM") - residentBefore) * 1024.0;
        GC.KeepAlive(package);
        // ColdStartBench looks up total and peak-bytes by these names, so a renamed field has to
        // change there as well.
        Console.WriteLine(FormattableString.Invariant($"total {total:F1} init {initialised:F1} missing {total - initialised:F1} peak-bytes {peak:F0} bundles {package.ActiveManifest!.Bundles.Count}"));
        return 0;
    }

    /// <summary>A field of /proc/self/status in kilobytes (VmRSS, VmHWM).</summary>
    private static long StatusKilobytes(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // The colon in the prefix stops a name from matching a longer one that starts the same
            // way. From "VmHWM: 51200 kB" the part after the colon is trimmed and its first word
            // gives 51200. A field that is not found yields 0.
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    /// <summary>
    /// Parses the whole list into arrays before the stopwatch starts, so the time covers the file
    /// queries and not the reading of text.
    /// </summary>
    private static int Stat(string root)
    {
        var lines = File.ReadAllLines(CachedPackage.FileListPath(root));
        var paths = new string[lines.Length];
        var sizes = new long[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            // The last space separates path from size, so a path may contain spaces itself:
            // "/tmp/my dir/a 12" gives "/tmp/my dir/a" and 12.
            var space = lines[i].LastIndexOf(' ');
            paths[i] = lines[i][..space];
            sizes[i] = long.Parse(lines[i].AsSpan(space + 1), CultureInfo.InvariantCulture);
        }
        var watch = Stopwatch.StartNew();
        var missing = 0;
        for (var i = 0; i < paths.Length; i++)
        {
            var file = new FileInfo(paths[i]);
            // Exists comes first because Length throws for a missing file. FileInfo keeps what its
            // first query returned, so the two checks cost one look at the file system.
            if (!file.Exists || file.Length != sizes[i])
            {
                missing++;
            }
        }
        var total = watch.Elapsed.TotalMilliseconds;
        if (missing != 0)
        {
            Console.Error.WriteLine($"{missing} bundle files are missing from '{root}'.");
            return 1;
        }
        Console.WriteLine(FormattableString.Invariant($"total {total:F1}"));
        return 0;
    }

    private static int Phases(string root)
    {
        var publicKey = File.ReadAllText(CachedPackage.PublicKeyPath(root));
        var manifestPath = Path.Combine(CachedPackage.CacheFolder(root), "manifests", PackageLayout.ManifestFileName(CachedPackage.PackageName, CachedPackage.PackageVersion));
        var figures = new List<string>();
        var watch = Stopwatch.StartNew();
        // Closes a step: it records the time since the previous mark and restarts the watch last,
        // so formatting the figure is not charged to the next step. The three collection counts
        // are totals since the process began, so a step's own collections are the difference from
        // the mark before.
        void Mark(string name)
        {
            figures.Add(FormattableString.Invariant($"{name} {watch.Elapsed.TotalMilliseconds:F1}[gc{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}]"));
            watch.Restart();
        }
        var bytes = File.ReadAllBytes(manifestPath);
        Mark("read");
        using var key = ManifestKeys.ImportPublicKey(publicKey);
        Mark("key");
        // The binary form: a signature at bytes 20 to 84 over everything from byte 88 on (docs/formats.md).
        var good = key.VerifyData(bytes.AsSpan(88), bytes.AsSpan(20, 64), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        Mark("signature");
        using var verifier = new ManifestVerifier(publicKey);
        var manifest = verifier.Verify(bytes, "bench");
        Mark("verify-all");
        // Repeats the same call on the same bytes, so the gap to the first figure shows what
        // first-use work such as compilation costs.
        var again = verifier.Verify(bytes, "bench");
        Mark("verify-all-again");
        // Runs on the manifest already in memory, so this figure holds the rule checks without
        // parsing or signature work.
        ManifestRules.Validate(again, "bench");
        Mark("rules-again");
        var journal = File.ReadAllText(Path.Combine(CachedPackage.CacheFolder(root), "verified.journal")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Mark("journal");
        // EnumerateFiles is lazy; Count is what walks the folder and makes this step measure the
        // listing.
        var listed = new DirectoryInfo(CachedPackage.BundlesFolder(root)).EnumerateFiles().Count();
        Mark("listing");
        // The results in brackets let a reader check that the steps saw the same package: the
        // bundle counts, journal lines and listed files should agree. They are printed, not
        // tested, and do not affect the exit code.
        Console.WriteLine(string.Join(' ', figures) + FormattableString.Invariant($" (signature {good}, {manifest.Bundles.Count}/{again.Bundles.Count} bundles, {journal.Length} lines, {listed} files)"));
        return 0;
    }
}
