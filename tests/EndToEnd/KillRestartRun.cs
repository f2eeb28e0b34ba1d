using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// Kills a real launcher with SIGKILL at random moments of a real download from the development
/// server, starts it again on the same data folder, and after every kill hash-checks every file
/// the cache holds at its final name and every file its journal vouches for. The kill moments are
/// byte counts on disk drawn from a seeded generator, so a run is repeatable in what it asks for;
/// the answers pass a throttling relay, so the download lasts long enough for a kill to land in it.
/// When a download completes before its next kill, the round ends with the game's start and the
/// next round begins on a fresh data folder. Used by the end-to-end test (a few kills) and by
/// bench/KillRestart (hundreds).
/// </summary>
public static class KillRestartRun
{
    /// <summary>Kills per fresh cache: enough to hit every stage of a download, few enough that each lands well inside a transfer.</summary>
    public const int KillsPerRound = 25;

    public sealed record Figures(int Kills, int Rounds, long PackageBytes, long DeliveredBundleBytes, int BadFiles, int VerifiedFetchedAgain, TimeSpan Elapsed)
    {
        /// <summary>Bundle bytes that reached the launcher beyond one whole package per round: what the kills cost.</summary>
        public long RefetchedBytes => DeliveredBundleBytes - PackageBytes * Rounds;
    }

    public static async Task<Figures> RunAsync(int kills, int seed, int bigFiles, int bigFileBytes, long bytesPerSecond, Action<string>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        await using var servers = new DevServers();
        servers.PackSample("1", input =>
        {
            var random = new Random(seed);
            for (var i = 0; i < bigFiles; i++)
            {
                var folder = Path.Combine(input, "Assets", "Big" + i.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(folder);
                var bytes = new byte[bigFileBytes];
                random.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), bytes);
            }
        });
        servers.Start();
        using var proxy = new ThrottlingProxy(servers.ContentPort, bytesPerSecond);
        var expected = Directory.GetFiles(servers.PackageFolder, "*.bundle")
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f))), StringComparer.Ordinal);
        var packageBytes = Directory.GetFiles(servers.PackageFolder, "*.bundle").Sum(f => new FileInfo(f).Length);
        var moments = new Random(seed);
        var killed = 0;
        var rounds = 0;
        var bad = 0;
        var fetchedAgain = 0;
        while (killed < kills)
        {
            rounds++;
            using var data = new TempFolder();
            var bundles = Path.Combine(data.Path, "Packages", "DefaultPackage", "bundles");
            var arguments = new[] { "--headless", "--lang", "English" }.Concat(servers.LauncherArguments(data.Path)).ToArray();
            arguments[Array.IndexOf(arguments, "--content-server") + 1] = $"http://127.0.0.1:{proxy.Port}";
            var vouched = new List<(string File, int LogOffset)>();
            var killsThisRound = 0;
            while (true)
            {
                var have = BytesOnDisk(bundles);
                var remaining = packageBytes - have;
                // Spread over the round's kills; every kill needs at least one new byte on disk, so it lands inside a transfer.
                var spread = Math.Max(1, Math.Min(kills - killed, KillsPerRound - killsThisRound) + 1);
                var target = Math.Min(packageBytes - 1, have + 1 + (long)(moments.NextDouble() * 2 * remaining / spread));
                using var shell = LauncherProcess.Start(arguments);
                var reached = target > have && killed < kills && killsThisRound < KillsPerRound && WaitForBytes(shell, bundles, target, expected);
                if (!reached)
                {
                    // The download finished before this kill's moment: the round ends with a clean start.
                    shell.WaitFor(r => r.GetProperty("sceneObjects").EnumerateArray().Any(o => o.GetString() == "GameInitialize"), "the game's start", 120);
                    shell.Quit();
                    break;
                }
                shell.KillAbruptly();
                killed++;
                killsThisRound++;
                bad += BadFiles(data.Path, bundles, expected);
                var offset = servers.RequestLog.Length;
                vouched.AddRange(DurablyVerified(data.Path).Where(f => File.Exists(Path.Combine(bundles, f))).Select(f => (f, offset)));
                progress?.Invoke($"kill {killed}/{kills} (round {rounds}) at {target} of {packageBytes} bytes; {BytesOnDisk(bundles)} on disk, {proxy.DeliveredBundleBytes} received in all; {bad} bad file(s) so far");
            }
            bad += BadFiles(data.Path, bundles, expected);
            bad += expected.Keys.Count(f => !File.Exists(Path.Combine(bundles, f)));
            bad += Directory.GetFiles(bundles, "*.partial").Length;
            var log = servers.RequestLog;
            fetchedAgain += vouched.DistinctBy(v => v.File).Count(v => log[v.LogOffset..].Split('\n').Any(line => IsGetOf(line, v.File)));
            servers.ClearRequestLog();
        }
        return new Figures(killed, rounds, packageBytes, proxy.DeliveredBundleBytes, bad, fetchedAgain, clock.Elapsed);
    }

    /// <summary>Waits until the cache holds the target byte count; false when the download completed first.</summary>
    private static bool WaitForBytes(LauncherProcess.Running shell, string bundles, long target, Dictionary<string, string> expected)
    {
        var guard = Stopwatch.StartNew();
        while (BytesOnDisk(bundles) < target)
        {
            if (expected.Keys.All(f => File.Exists(Path.Combine(bundles, f))))
            {
                return false;
            }
            if (shell.HasExited || guard.Elapsed > TimeSpan.FromSeconds(120))
            {
                throw new InvalidOperationException($"The launcher {(shell.HasExited ? "exited" : "made no progress")} before {target} bytes were on disk. Its log:\n{shell.Log}");
            }
            Thread.Sleep(1);
        }
        return true;
    }

    private static long BytesOnDisk(string bundles)
    {
        long sum = 0;
        if (!Directory.Exists(bundles))
        {
            return 0;
        }
        foreach (var file in new DirectoryInfo(bundles).EnumerateFiles())
        {
            try
            {
                sum += file.Length;
            }
            catch (FileNotFoundException)
            {
                // Moved into place while listed.
            }
        }
        return sum;
    }

    /// <summary>Files at their final name that are not the server's bytes, and journal lines whose hash is not the file's.</summary>
    private static int BadFiles(string data, string bundles, Dictionary<string, string> expected)
    {
        if (!Directory.Exists(bundles))
        {
            return 0;
        }
        var bad = 0;
        foreach (var path in Directory.GetFiles(bundles).Where(p => !p.EndsWith(".partial", StringComparison.Ordinal)))
        {
            var name = Path.GetFileName(path);
            if (!expected.TryGetValue(name, out var sha) || sha != Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))))
            {
                bad++;
            }
        }
        foreach (var line in JournalLines(data, "verified.journal").Concat(JournalLines(data, "pending.journal")))
        {
            var fields = line.Split(' ');
            if (fields.Length == 3 && (!expected.TryGetValue(fields[0], out var sha) || sha != fields[2]))
            {
                bad++;
            }
        }
        return bad;
    }

    private static IEnumerable<string> DurablyVerified(string data) => JournalLines(data, "verified.journal").Select(l => l.Split(' ')[0]);

    private static string[] JournalLines(string data, string name)
    {
        var path = Path.Combine(data, "Packages", "DefaultPackage", name);
        if (!File.Exists(path))
        {
            return [];
        }
        var text = File.ReadAllText(path);
        // A torn last line is no line.
        return text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static bool IsGetOf(string line, string fileName) =>
        line.StartsWith("GET ", StringComparison.Ordinal) && line.Contains("/" + fileName + " ", StringComparison.Ordinal);
}
