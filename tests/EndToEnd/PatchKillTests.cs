/*
 * Kills a launcher while it patches a large cached bundle, then checks that the next start
 * completes the bundle without asking again for ranges it already holds. The one test makes three
 * launcher runs on the same data folder: install version 1, begin the patch to version 2 through a
 * throttling proxy, and resume without the proxy. The server's request log is cleared before each
 * of the last two runs, so the ranges parsed from it belong to that run alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>A real launcher killed in the middle of a patch resumes it at the next start and fetches no range that had arrived.</summary>
public sealed class PatchKillTests
{
    private const int BlobBytes = 16 << 20;

    [Fact]
    public async Task APatchKilledMidwayResumesAndFetchesNoArrivedRangeAgain()
    {
        await using var servers = new DevServers();
        var blob = new byte[BlobBytes];
        new Random(31).NextBytes(blob);
        void WithBlob(string input)
        {
            var folder = Path.Combine(input, "Assets", "Big");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), blob);
        }
        // WithBlob writes whatever the captured array holds when it is called. The same function
        // therefore packs version 1 here and version 2 later, once the array has been edited in
        // place.
        servers.PackSample("1", WithBlob);
        var earlier = servers.BundleNamed("assets_big_");
        servers.Start();
        using var data = new TempFolder();
        var arguments = new[] { "--headless", "--lang", "English" }.Concat(servers.LauncherArguments(data.Path)).ToArray();
        using (var first = LauncherProcess.Start(arguments))
        {
            WaitForTheGame(first);
            first.Quit();
        }

        // Forty small edits spread over the blob: forty ranges of about a chunk each.
        var edits = new Random(32);
        // Offsets are multiples of 16777216 / 42 = 399457: the first edit starts at 399457 and the
        // last at 15978280, so the 2000-byte edits neither overlap nor run past the end.
        for (var i = 0; i < 40; i++)
        {
            edits.NextBytes(blob.AsSpan((i + 1) * (BlobBytes / 42), 2000));
        }
        servers.PackSample("2", WithBlob);
        var changed = Directory.GetFiles(servers.PackageFolder, "assets_big_*.bundle").Select(Path.GetFileName).Single(n => n != earlier)!;
        var wanted = File.ReadAllBytes(Path.Combine(servers.PackageFolder, changed));
        servers.ClearRequestLog();
        var partial = Path.Combine(data.Path, "Packages", "DefaultPackage", "bundles", changed + ".partial");
        using (var proxy = new ThrottlingProxy(servers.ContentPort, 256 * 1024))
        {
            var slow = arguments.ToArray();
            // The address must directly follow its option's name. Only a copy of the arguments is
            // changed, so the resuming run below still goes straight to the server.
            slow[Array.IndexOf(slow, "--content-server") + 1] = $"http://127.0.0.1:{proxy.Port}";
            using var killed = LauncherProcess.Start(slow);
            var guard = Stopwatch.StartNew();
            // Waiting for 614400 delivered bytes gives some ranges time to land before the kill. A
            // launcher that ends early or stalls for 60 seconds fails the test with its log.
            while (proxy.DeliveredBundleBytes < 600 * 1024)
            {
                Assert.False(killed.HasExited, "The launcher ended before the patch was under way. Its log:\n" + killed.Log);
                Assert.True(guard.Elapsed < TimeSpan.FromSeconds(60), "The patch made no progress. Its log:\n" + killed.Log);
                Thread.Sleep(5);
            }
            killed.KillAbruptly();
        }
        var asked = Ranges(servers.RequestLog, changed);
        Assert.NotEmpty(asked);
        Assert.DoesNotContain(servers.RequestLog.Split('\n'), line => IsWholeGetOf(line, changed));
        // A range arrived when the partial holds its bytes where they belong.
        var held = File.ReadAllBytes(partial);
        // Both ends of a range are inclusive: 10-19 is ten bytes and needs a partial of at least
        // 20. Comparing the content as well leaves out ranges whose place in the partial does not
        // hold the right bytes.
        var arrived = asked.Where(r => r.End < held.Length && held.AsSpan((int)r.Start, (int)(r.End - r.Start + 1)).SequenceEqual(wanted.AsSpan((int)r.Start, (int)(r.End - r.Start + 1)))).ToHashSet();
        Assert.NotEmpty(arrived);

        servers.ClearRequestLog();
        using (var again = LauncherProcess.Start(arguments))
        {
            WaitForTheGame(again);
            again.Quit();
        }
        var cached = Path.Combine(data.Path, "Packages", "DefaultPackage", "bundles", changed);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(wanted)), Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(cached))));
        var resumed = Ranges(servers.RequestLog, changed);
        Assert.NotEmpty(resumed);
        Assert.All(resumed, r => Assert.DoesNotContain(r, arrived));
        Assert.DoesNotContain(servers.RequestLog.Split('\n'), line => IsWholeGetOf(line, changed));
    }

    private static void WaitForTheGame(LauncherProcess.Running shell) =>
        shell.WaitFor(r => r.GetProperty("sceneObjects").EnumerateArray().Any(o => o.GetString() == "GameInitialize"), "the game's start", 120);

    /// <summary>The byte ranges of a file the server's log shows were asked for ("GET path 206 N B T ms (range A-B)").</summary>
    private static List<(long Start, long End)> Ranges(string log, string fileName) =>
        log.Split('\n')
            .Where(line => line.StartsWith("GET ", StringComparison.Ordinal) && line.Contains("/" + fileName + " ", StringComparison.Ordinal) && line.Contains("(range ", StringComparison.Ordinal))
            .Select(line => line.Split("(range ")[1].Split(')')[0].Split(' ')[0].Split('-'))
            .Select(parts => (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1].TrimEnd(','), CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>
    /// Status 200 means the whole file was sent, where a patch shows up as 206 lines.
    /// </summary>
    private static bool IsWholeGetOf(string line, string fileName) =>
        line.StartsWith("GET ", StringComparison.Ordinal) && line.Contains("/" + fileName + " 200 ", StringComparison.Ordinal);
}
