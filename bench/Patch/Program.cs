/*
 * Measures how many bytes, requests and seconds each download method needs to bring a bundle from
 * its old to its new version. Main parses the options, starts nginx on a temporary folder and
 * feeds each chosen edit to RunCase, which publishes both versions there and yields one ToolResult
 * per method and run. Ours and Peer do the measuring: both mark nginx's log before the fetch, read
 * what moved since, and compare the result's SHA-256 with the manifest's. Print then reduces the
 * runs to medians in a Markdown table on standard output, while progress goes to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Orvanta.Packages.Chunking;
using Orvanta.Packages.Formats;

namespace Orvanta.Bench.Patch;

/// <summary>
/// Updates one bundle from its old to its new version, for each of the issue's edits, with our
/// patch path (the package system in this process), zsync, casync (its default chunk sizes, its
/// chunk store on the same server) and a whole-file download (curl), all from one nginx on
/// loopback; reports the bytes each moved over the network (requests and answers, from nginx's
/// log), wall time and CPU time. Never run by the tests.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("""
                Usage: dotnet run -c Release --project bench/Patch -- [--size-mib N] [--runs N] [--seed N] [--case NAME]... [--chunk-sizes MIN/AVG/MAX] [--no-peers] [--show-requests]

                Compares our patch path with zsync, casync and a whole-file download on five edits
                (change, insert, append, unrelated, textures) of a bundle of --size-mib MiB (default 256).
                --chunk-sizes cuts the bundles to these sizes in KiB (default: the builder's, 16/64/256);
                the goal column allows the changed bytes plus one average chunk of them per changed region.
                --no-peers runs ours and the whole file only; --show-requests lists each request nginx logged. Needs nginx, curl, zsync and casync
                (apt-get install nginx curl zsync casync).
                """);
            return 0;
        }
        var size = Number(args, "--size-mib", 256);
        var runs = Number(args, "--runs", 1);
        var seed = Number(args, "--seed", 1);
        var peers = !args.Contains("--no-peers");
        if (ChunkSizes(args) is not { } sizes)
        {
            return 2;
        }
        // Collects the argument after each --case, so the option can be repeated; an empty set
        // means that no edit is filtered out.
        var only = args.Select((a, i) => (a, i)).Where(p => p.a == "--case" && p.i + 1 < args.Length).Select(p => args[p.i + 1]).ToHashSet();
        var temp = Directory.CreateTempSubdirectory("orvanta-bench-patch-");
        var results = new List<ToolResult>();
        var ideals = new Dictionary<string, (long Changed, int Regions)>();
        try
        {
            var root = Path.Combine(temp.FullName, "server");
            Directory.CreateDirectory(root);
            using var nginx = new BenchNginx(root) { ShowRequests = args.Contains("--show-requests") };
            var keys = ManifestKeyPair.Generate();
            foreach (var edit in EditCase.All(size, seed).Where(c => only.Count == 0 || only.Contains(c.Name)))
            {
                // Stored before the runs because Print looks up the ideal of each case that has
                // results.
                ideals[edit.Name] = (edit.ChangedBytes, edit.Regions);
                // RunCase is an iterator, so its building and measuring happen inside this
                // AddRange, which runs it to the end before the next edit starts.
                results.AddRange(RunCase(edit, Path.Combine(temp.FullName, edit.Name), root, nginx, keys, sizes, runs, peers));
                GC.Collect();
            }
        }
        finally
        {
            // The using declaration inside the try block disposes nginx before this runs, so the
            // server is done with its folder when the folder goes.
            temp.Delete(recursive: true);
        }
        Print(results, ideals, sizes);
        // Exit code 1 means that at least one result had the wrong hash; 2 is kept for unusable
        // chunk sizes.
        return results.All(r => r.Correct) ? 0 : 1;
    }

    private static IEnumerable<ToolResult> RunCase(EditCase edit, string work, string serverRoot, BenchNginx nginx, ManifestKeyPair keys, ChunkParameters sizes, int runs, bool peers)
    {
        Console.Error.WriteLine($"[{edit.Name}] {edit.Label}: building with chunks of {sizes} bytes ...");
        var server = Path.Combine(serverRoot, edit.Name);
        Directory.CreateDirectory(server);
        Directory.CreateDirectory(work);
        var baseAddress = nginx.BaseAddress + "/" + edit.Name;
        // The order matters: version 1 is published and fetched into the template cache before
        // version 2 exists on the server. Published earlier, version 2 would already be in the
        // template and our client would have nothing left to patch.
        var old = Publish(server, "1", 1, edit.Old, keys, sizes);
        var template = Path.Combine(work, "cache-template");
        using (var client = new OurClient(template, baseAddress, keys.PublicKeyBase64))
        {
            client.Update();
        }
        var @new = Publish(server, "2", 2, edit.New, keys, sizes);
        // Single throws unless the manifest lists exactly one bundle, which holds because Publish
        // puts the assets of an edit under one bundle name.
        var oldFile = old.Manifest.Bundles.Single().FileName;
        var newBundle = @new.Manifest.Bundles.Single();
        var newFile = newBundle.FileName;
        if (peers)
        {
            // The zsync and casync indexes are made once per edit, outside the timed fetches.
            // Their names extend the new bundle's file name, and the fetches below build their
            // addresses in the same way.
            ChildTool.Run(server, "zsyncmake", "-o", newFile + ".zsync", "-u", newFile, newFile);
            ChildTool.Run(server, "casync", "make", "--store=" + newFile + ".castr", newFile + ".caibx", newFile);
        }
        for (var run = 1; run <= runs; run++)
        {
            Console.Error.WriteLine($"[{edit.Name}] run {run}");
            yield return Ours(edit, run, work, template, baseAddress, keys, nginx, newBundle);
            if (peers)
            {
                yield return Peer(edit, run, work, nginx, newBundle, "zsync", folder =>
                {
                    // The old bundle is copied before the tool starts, and the wall time comes
                    // from ChildTool, so this copy is not part of the measurement. The casync run
                    // below does the same.
                    File.Copy(Path.Combine(server, oldFile), Path.Combine(folder, "old"));
                    return ChildTool.Run(folder, "zsync", "-q", "-i", "old", "-o", "out", baseAddress + "/" + newFile + ".zsync");
                });
                yield return Peer(edit, run, work, nginx, newBundle, "casync", folder =>
                {
                    File.Copy(Path.Combine(server, oldFile), Path.Combine(folder, "old"));
                    return ChildTool.Run(folder, "casync", "extract", "--store=" + baseAddress + "/" + newFile + ".castr", "--seed=old", baseAddress + "/" + newFile + ".caibx", "out");
                });
            }
            yield return Peer(edit, run, work, nginx, newBundle, "whole file (curl)", folder =>
                ChildTool.Run(folder, "curl", "-s", "-f", "-o", "out", baseAddress + "/" + newFile));
        }
    }

    private static PackageWriteResult Publish(string folder, string version, long release, IReadOnlyList<(string Location, byte[] Bytes)> assets, ManifestKeyPair keys, ChunkParameters sizes)
    {
        var writer = new PackageWriter("Bench", version) { Release = release, ChunkParameters = sizes };
        foreach (var (location, bytes) in assets)
        {
            // The shared name "data" keeps the assets together, so that even the 200 textures are
            // compared as one bundle.
            writer.AddAsset("data", location, AssetType.RawBytes, bytes);
        }
        using var signer = new ManifestSigner(keys.PrivateKeyPkcs8Base64);
        return writer.Write(folder, signer);
    }

    private static ToolResult Ours(EditCase edit, int run, string work, string template, string baseAddress, ManifestKeyPair keys, BenchNginx nginx, ManifestBundle newBundle)
    {
        // Each run gets its own copy of the template, since Update changes the cache and a second
        // run on the same folder would find the new version there.
        var cache = Path.Combine(work, "ours-" + run.ToString(CultureInfo.InvariantCulture));
        CopyFolder(template, cache);
        using var client = new OurClient(cache, baseAddress, keys.PublicKeyBase64);
        // Marked after the client is constructed, so the requests and time of its initialisation
        // are left out and only Update is measured.
        var mark = nginx.Mark();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var written = BytesWritten();
        var clock = Stopwatch.StartNew();
        var (_, planned) = client.Update();
        var wall = clock.Elapsed.TotalSeconds;
        // Turns the starting count into the bytes written during Update; read before the progress
        // line below, whose own output would otherwise be counted.
        written = BytesWritten() - written;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  (ours: {planned:0.000} s to the plan, {wall - planned:0.000} s to download, check and force to disk; {written} bytes written, {(double)written / newBundle.Size:0.000}x the new bundle)"));
        // The client runs in this process, so its CPU time is the growth of the whole process's
        // total, across its threads, not a figure from ChildTool.
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        var (bytes, requests) = nginx.MovedSince(mark);
        var correct = Hash(Path.Combine(cache, "bundles", newBundle.FileName)) == newBundle.Sha256;
        Directory.Delete(cache, recursive: true);
        return Report(new ToolResult(edit.Name, "ours", run, bytes, requests, wall, used, correct));
    }

    /// <summary>
    /// What this process has written so far (files, journal and sockets alike: the kernel's
    /// <c>wchar</c>), to show that a patch writes its new file once.
    /// </summary>
    private static long BytesWritten()
    {
        // The kernel lists one counter per line, such as "wchar: 4096"; the six characters of the
        // prefix are skipped and the rest is trimmed to 4096.
        foreach (var line in File.ReadLines("/proc/self/io"))
        {
            if (line.StartsWith("wchar:", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(6).Trim(), CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    /// <summary>
    /// Times one external tool: fetch gets a fresh folder, must leave its result there as "out",
    /// and returns the seconds that ChildTool measured.
    /// </summary>
    private static ToolResult Peer(EditCase edit, int run, string work, BenchNginx nginx, ManifestBundle newBundle, string tool, Func<string, (double Wall, double Cpu)> fetch)
    {
        // The first word of the tool's name makes the folder name, so "whole file (curl)" in run 2
        // uses "whole-2"; the tools need different first words to keep their folders apart.
        var folder = Path.Combine(work, tool.Split(' ')[0] + "-" + run.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var mark = nginx.Mark();
        var (wall, cpu) = fetch(folder);
        var (bytes, requests) = nginx.MovedSince(mark);
        var correct = Hash(Path.Combine(folder, "out")) == newBundle.Sha256;
        Directory.Delete(folder, recursive: true);
        return Report(new ToolResult(edit.Name, tool, run, bytes, requests, wall, cpu, correct));
    }

    /// <summary>
    /// Prints a result as soon as it is known and hands it back unchanged, so that callers can
    /// return it directly.
    /// </summary>
    private static ToolResult Report(ToolResult result)
    {
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {result.Tool,-18} {result.Bytes,12} bytes in {result.Requests,5} requests, {result.WallSeconds,7:0.000} s wall, {result.CpuSeconds,7:0.000} s CPU{(result.Correct ? "" : "  WRONG RESULT")}"));
        return result;
    }

    private static void Print(List<ToolResult> results, Dictionary<string, (long Changed, int Regions)> ideals, ChunkParameters sizes)
    {
        // One average chunk per changed region is the least content-defined chunking fetches along, so the goal allows it, of the sizes cut.
        var average = sizes.AverageSize;
        Console.WriteLine($"| edit | tool | bytes moved | requests | vs changed + {average / 1024} KiB per region (goal 1.1x) | wall (s) | CPU (s) |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|");
        foreach (var group in results.GroupBy(r => (r.Case, r.Tool)))
        {
            var (changed, regions) = ideals[group.Key.Case];
            // With chunks of 64 KiB on average, the "change" edit allows 1048576 + 1 * 65536 =
            // 1114112 bytes, and "textures" allows 5242880 + 20 * 65536 = 6553600. A tool's ratio
            // is its median bytes divided by this.
            var goal = changed + regions * (double)average;
            var bytes = Median(group.Select(r => (double)r.Bytes));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {group.Key.Case} | {group.Key.Tool} | {bytes:0} | {Median(group.Select(r => (double)r.Requests)):0} | {bytes / goal:0.00}x | {Median(group.Select(r => r.WallSeconds)):0.000} | {Median(group.Select(r => r.CpuSeconds)):0.000} |"));
        }
    }

    /// <summary>
    /// The mean of the two middle values for an even count: 1, 2, 4, 9 gives 3. It needs at least
    /// one value, which GroupBy ensures, as a group exists only where there is a result.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Hash(string path)
    {
        // A tool may end without leaving its output; an empty string instead of an exception lets
        // the run still reach the report.
        if (!File.Exists(path))
        {
            return "";
        }
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(file));
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them; the target itself is created
        // separately for a source without subfolders.
        foreach (var folder in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    /// <summary>The sizes of --chunk-sizes (MIN/AVG/MAX in KiB), the builder's default without it, or null (reported) when they cannot be used.</summary>
    private static ChunkParameters? ChunkSizes(string[] args)
    {
        var at = Array.IndexOf(args, "--chunk-sizes");
        if (at < 0)
        {
            return ChunkParameters.Default;
        }
        // An option without a value becomes an empty array, which the length check below refuses.
        var kib = at + 1 < args.Length ? args[at + 1].Split('/') : [];
        var bytes = new long[3];
        // The length is tested first, so the index never leaves the three slots. NumberStyles.None
        // takes digits only: "16/64/256" passes, while a sign or a space, as in "16/-64/256", is
        // refused.
        if (kib.Length != 3 || kib.Select((k, i) => long.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out bytes[i])).Any(ok => !ok))
        {
            Console.Error.WriteLine("--chunk-sizes takes MIN/AVG/MAX in KiB, e.g. 16/64/256 or 8/32/128.");
            return null;
        }
        // Multiplied as long, so 3000000 KiB is checked as 3072000000 bytes rather than as a
        // wrapped int; the casts to int follow only once no problem is reported.
        if (ChunkParameters.Problem(bytes[0] * 1024, bytes[1] * 1024, bytes[2] * 1024) is { } problem)
        {
            Console.Error.WriteLine($"--chunk-sizes {args[at + 1]} cannot be used: {problem}.");
            return null;
        }
        return new ChunkParameters((int)bytes[0] * 1024, (int)bytes[1] * 1024, (int)bytes[2] * 1024);
    }

    /// <summary>
    /// Reads the value after the first occurrence of the name. The fallback serves when the option
    /// is absent or comes last; a value that is not an integer makes int.Parse throw.
    /// </summary>
    private static int Number(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
