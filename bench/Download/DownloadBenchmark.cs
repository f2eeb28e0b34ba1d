/*
 * Times how fast the shell's package downloader fetches a package next to ready-made tools, and
 * hands the timings back as RunRecords. Run keeps the address, public key and verified manifest of
 * each content child and passes them to RunRound, or to RunPinnedRound once per requested core
 * count. The reference tools get the manifest directly from this process, while RunShell starts a
 * child that reports its own timing and memory as JSON. Both kinds of child and this process share
 * one signing key, so Run sets it up before it starts the first child.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Orvanta.Engine;
using Orvanta.Packages.Formats;
using Orvanta.Shell;
using Orvanta.Shell.Settings;

namespace Orvanta.Bench.Download;

/// <summary>
/// Runs the whole benchmark: a content child per bundle set builds and serves its package, then
/// in every round each set is fetched in turn by curl, aria2c (when installed) and the shell's
/// downloader into empty folders. Everything lives in one temporary folder that is removed at the
/// end, whatever happens.
/// </summary>
public sealed class DownloadBenchmark
{
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(10);
    /// <summary>
    /// One minute longer than the download limit inside ShellDownloadMode, so a child that runs out
    /// of time can still print its result, with the error text, before this wait gives up.
    /// </summary>
    private static readonly TimeSpan DownloadLimit = TimeSpan.FromMinutes(11);

    private readonly BenchOptions _options;
    /// <summary>
    /// Made anew for each instance. This process gets it through ShellContext and the children
    /// through their environment; links signed with one key would not match a server holding
    /// another.
    /// </summary>
    private readonly string _signingKey = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 32);

    public DownloadBenchmark(BenchOptions options)
    {
        _options = options;
    }

    /// <summary>
    /// Returns records in the order they were measured. With 2 sets and 3 rounds, unpinned, that is
    /// 30 records when aria2c is installed (5 per set and round) and 18 when not (3). A failed run
    /// throws, so no partial list is returned.
    /// </summary>
    public IReadOnlyList<RunRecord> Run(IReadOnlyList<BundleSet> sets)
    {
        // Checked before the temporary folder or a child exists, so a missing curl ends the run
        // with nothing to clean up.
        if (!File.Exists(CurlDownload.CurlPath))
        {
            throw new InvalidOperationException($"The benchmark compares against {CurlDownload.CurlPath}, which is not installed (apt-get install curl).");
        }
        if (!Aria2Download.IsInstalled)
        {
            Console.WriteLine($"{Aria2Download.Aria2Path} is not installed (apt-get install aria2): the runs compare against curl only.");
        }
        // The parent signs the references' addresses with the shell's own link signing, so it needs the key as the shell has it.
        ShellContext.Install(new EngineRuntime(), new ShellSettings { ContentSigningKey = _signingKey });
        var records = new List<RunRecord>();
        var temp = Directory.CreateTempSubdirectory("orvanta-bench-download-");
        // Declared outside the try block so that the cleanup can reach the children. Each entry
        // holds what a round needs to download its set.
        var served = new List<(BundleSet Set, ChildProcess Content, string Server, string PublicKey, PackageManifest Manifest)>();
        try
        {
            var environment = new Dictionary<string, string> { [ShellSettings.SigningKeyVariable] = _signingKey };
            foreach (var set in sets)
            {
                var contentRoot = Path.Combine(temp.FullName, set.Name + "-content");
                Console.WriteLine($"[{set.Name}] building and serving {set.Label} ...");
                // The order must match what Program.Main reads: it recognises this mode by the
                // flag and exactly seven arguments.
                var content = new ChildProcess(
                    [ContentHostMode.Flag, contentRoot, Text(set.Bundles), Text(set.MinBytes), Text(set.MaxBytes), Text(_options.Seed), _options.Server], environment);
                // The rest of the ready line is the server address and the public key, parted by
                // one space. Waiting here for each set also means that all building is over before
                // the first timed round.
                var ready = content.WaitForLine(ContentHostMode.ReadyPrefix, BuildLimit).Split(' ');
                var manifest = ReadManifest(contentRoot, ready[1]);
                served.Add((set, content, ready[0], ready[1], manifest));
                Console.WriteLine($"[{set.Name}] {manifest.Bundles.Count} bundles, {manifest.Bundles.Sum(b => b.Size) / (double)BenchPackage.Mebibyte:0} MB, served at {ready[0]}");
            }
            // Every round takes each set in turn and each tool in turn, so drift of the machine touches all alike.
            for (var round = 1; round <= _options.Runs; round++)
            {
                foreach (var (set, _, server, publicKey, manifest) in served)
                {
                    // Without core counts a set gets the full unpinned round; with them it gets
                    // only the curl and shell pair, once for each count.
                    if (_options.Cores.Count == 0)
                    {
                        records.AddRange(RunRound(set, round, server, publicKey, manifest, temp.FullName, environment));
                        continue;
                    }
                    foreach (var cores in _options.Cores)
                    {
                        records.AddRange(RunPinnedRound(set, round, cores, server, publicKey, manifest, temp.FullName, environment));
                    }
                }
            }
        }
        finally
        {
            // The servers stop before the folder goes, because their content lies beneath it.
            foreach (var entry in served)
            {
                entry.Content.Dispose();
            }
            temp.Delete(recursive: true);
        }
        return records;
    }

    /// <summary>
    /// Gives three records, or five with aria2c, since each reference run counts twice: once for
    /// the transfer alone and once until the files are on disk.
    /// </summary>
    private static List<RunRecord> RunRound(BundleSet set, int round, string server, string publicKey, PackageManifest manifest, string temp, IReadOnlyDictionary<string, string> environment)
    {
        var bytes = manifest.Bundles.Sum(b => b.Size);
        var records = new List<RunRecord>();
        var curlFolder = Path.Combine(temp, $"{set.Name}-curl-{round}");
        // Flushes pending writes, including those left by the previous tool and its deleted
        // folder, outside the timed part.
        CurlDownload.Sync();
        // Both times come from the same curl run, so their difference is the cost of reaching the
        // disk. The processor time is dropped here, as only pinned rounds report it.
        var (transfer, durable, _) = CurlDownload.Run(server, manifest, curlFolder);
        Directory.Delete(curlFolder, recursive: true);
        records.Add(Report(new RunRecord(set.Name, round, RunRecord.CurlTool, manifest.Bundles.Count, bytes, transfer, null)));
        records.Add(Report(new RunRecord(set.Name, round, RunRecord.DurableCurlTool, manifest.Bundles.Count, bytes, durable, null)));

        if (Aria2Download.IsInstalled)
        {
            var ariaFolder = Path.Combine(temp, $"{set.Name}-aria2c-{round}");
            CurlDownload.Sync();
            var (ariaTransfer, ariaDurable) = Aria2Download.Run(server, manifest, ariaFolder);
            Directory.Delete(ariaFolder, recursive: true);
            records.Add(Report(new RunRecord(set.Name, round, RunRecord.AriaTool, manifest.Bundles.Count, bytes, ariaTransfer, null)));
            records.Add(Report(new RunRecord(set.Name, round, RunRecord.DurableAriaTool, manifest.Bundles.Count, bytes, ariaDurable, null)));
        }

        // The round number keeps the folder name new, so the shell starts with an empty cache and
        // has to fetch every bundle.
        var dataFolder = Path.Combine(temp, $"{set.Name}-shell-{round}");
        CurlDownload.Sync();
        var shell = RunShell(server, publicKey, dataFolder, environment);
        Directory.Delete(dataFolder, recursive: true);
        // The byte and file counts are checked against the manifest as well as the status, so a
        // run that fetched 3 of 4 bundles can't enter the results as a fast one.
        if (!shell.Succeeded || shell.Bytes != bytes || shell.Files != manifest.Bundles.Count)
        {
            throw new InvalidOperationException($"The shell's download failed ({shell.Files} files, {shell.Bytes} of {bytes} bytes): {shell.Error}");
        }
        // The seconds are the child's own, taken around the download only, so process start and
        // package set-up don't count against the shell.
        records.Add(Report(new RunRecord(set.Name, round, RunRecord.ShellTool, shell.Files, shell.Bytes, shell.Seconds, shell)));
        return records;
    }

    /// <summary>curl, then the shell, both pinned to the same cores, with the processor time each spent.</summary>
    private static List<RunRecord> RunPinnedRound(BundleSet set, int round, int cores, string server, string publicKey, PackageManifest manifest, string temp, IReadOnlyDictionary<string, string> environment)
    {
        var bytes = manifest.Bundles.Sum(b => b.Size);
        var cpuList = BenchOptions.CpuList(cores);
        // The core count is part of the name because the same set and round come by once for each
        // count.
        var curlFolder = Path.Combine(temp, $"{set.Name}-curl-{round}-{cores}");
        CurlDownload.Sync();
        // The durable time is left out, so a pinned round gives two records.
        var (transfer, _, curlCpu) = CurlDownload.Run(server, manifest, curlFolder, cpuList);
        Directory.Delete(curlFolder, recursive: true);
        var records = new List<RunRecord>
        {
            Report(new RunRecord(set.Name, round, RunRecord.CurlTool, manifest.Bundles.Count, bytes, transfer, null) { Cores = cores, CpuSeconds = curlCpu }),
        };
        var dataFolder = Path.Combine(temp, $"{set.Name}-shell-{round}-{cores}");
        CurlDownload.Sync();
        var shell = RunShell(server, publicKey, dataFolder, environment, cpuList);
        Directory.Delete(dataFolder, recursive: true);
        if (!shell.Succeeded || shell.Bytes != bytes || shell.Files != manifest.Bundles.Count)
        {
            throw new InvalidOperationException($"The shell's download failed ({shell.Files} files, {shell.Bytes} of {bytes} bytes): {shell.Error}");
        }
        records.Add(Report(new RunRecord(set.Name, round, RunRecord.ShellTool, shell.Files, shell.Bytes, shell.Seconds, shell) { Cores = cores, CpuSeconds = shell.CpuSeconds }));
        return records;
    }

    /// <summary>
    /// A failed download still prints a result line, so the failure reaches the caller through the
    /// returned record and not through the exit code. Without a CPU list the child isn't pinned.
    /// </summary>
    private static ShellRunResult RunShell(string server, string publicKey, string dataFolder, IReadOnlyDictionary<string, string> environment, string? cpuList = null)
    {
        using var child = new ChildProcess([ShellDownloadMode.Flag, server, publicKey, dataFolder], environment, cpuList);
        var json = child.WaitForLine(ShellDownloadMode.ResultPrefix, DownloadLimit);
        return JsonSerializer.Deserialize<ShellRunResult>(json) ?? throw new InvalidOperationException("The download child reported nothing.");
    }

    /// <summary>
    /// Reads the manifest from the content folder on disk, not over the server, and checks it
    /// against the key the child announced.
    /// </summary>
    private static PackageManifest ReadManifest(string contentRoot, string publicKey)
    {
        var fileName = PackageLayout.ManifestFileName(BenchPackage.PackageName, BenchPackage.PackageVersion);
        using var verifier = new ManifestVerifier(publicKey);
        return verifier.Verify(File.ReadAllBytes(Path.Combine(contentRoot, BenchPackage.ResourcePath, fileName)), fileName);
    }

    /// <summary>
    /// Prints the record and returns it unchanged, so callers can report and store it in one
    /// expression.
    /// </summary>
    private static RunRecord Report(RunRecord record)
    {
        var memory = record.Shell is { } shell
            ? string.Create(CultureInfo.InvariantCulture, $", working set +{Mb(shell.Peak.WorkingSet - shell.Baseline.WorkingSet):0.0} MB, GC committed +{Mb(shell.Peak.GcCommitted - shell.Baseline.GcCommitted):0.0} MB, {shell.Frames} frames")
            : "";
        // Only pinned rounds set the processor time, so its presence decides whether this part is
        // printed.
        var pinned = record.CpuSeconds is { } cpu
            ? string.Create(CultureInfo.InvariantCulture, $", {(record.Cores == 0 ? "all" : record.Cores.ToString(CultureInfo.InvariantCulture))} cores, {cpu:0.00} CPU-s ({record.CpuPerGibibyte:0.00} a GiB)")
            : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[{record.Set}] round {record.Round} {record.Tool,-11} {record.Seconds,7:0.000} s {record.MebibytesPerSecond,8:0.0} MB/s{pinned}{memory}"));
        return record;
    }

    private static double Mb(long bytes) => bytes / (double)BenchPackage.Mebibyte;

    /// <summary>
    /// Program.Main parses these arguments with the invariant culture, so they are written the same
    /// way.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
