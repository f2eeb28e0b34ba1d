/*
 * Runs the launcher as a separate process and checks it through its JSON report, its log, its
 * cached files and, for windowed runs, screenshots. A test packs version 1 of the sample,
 * optionally alters the package or sets a fault, starts the servers, launches against a temporary
 * data folder and polls WaitFor until the report reaches the wanted state. Packing comes first
 * because bundle names and counts are read from the result. Faults and damage go in before the
 * servers start, so that no request slips past them. The servers-down test instead starts its
 * servers after the launcher.
 */
using System.Text.Json;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Serve;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The launcher as a process against the development servers on loopback, faults included.</summary>
[Collection(WindowTestsCollection.Name)]
public sealed class UpdateEndToEndTests
{
    /// <summary>
    /// Position clicked to press the dialog's button. It is fixed, so moving the button in the
    /// layout means changing these two constants as well.
    /// </summary>
    private const int ButtonX = 640;
    private const int ButtonY = 458;

    /// <summary>
    /// The name must match exactly, including case. A report without "sceneObjects" throws here
    /// instead of counting as "not found".
    /// </summary>
    private static bool HasObject(JsonElement report, string name) =>
        report.GetProperty("sceneObjects").EnumerateArray().Any(o => o.GetString() == name);

    /// <summary>
    /// A JSON null tip becomes "", so polling predicates can call Contains on it before any tip is
    /// shown.
    /// </summary>
    private static string Tip(JsonElement report) => report.GetProperty("tip").GetString() ?? "";

    private static string BundlesFolder(string data) => Path.Combine(data, "Packages", "DefaultPackage", "bundles");

    [Fact]
    public async Task WithTheServersDownAtStartTheVersionDialogRetriesUntilTheUpdateCompletes()
    {
        // The package is built now, but Start is withheld until the dialog is up, so the
        // launcher's first version check has nothing to connect to.
        await using var servers = new DevServers();
        servers.PackSample("1");
        using var data = new TempFolder();
        using var shell = LauncherProcess.Start(["--headless", "--lang", "English", .. servers.LauncherArguments(data.Path)]);

        var dialog = shell.WaitFor(r => r.GetProperty("dialogShown").GetBoolean(), "the version check dialog");
        Assert.Equal("OK", dialog.GetProperty("dialogButton").GetString());
        Assert.Contains("version", dialog.GetProperty("dialogText").GetString());
        // The servers must be up before the click, because the click triggers the retry and an
        // earlier one would only meet the same failure.
        servers.Start();
        shell.Click(ButtonX, ButtonY);

        var started = shell.WaitFor(r => HasObject(r, "GameInitialize"), "the game's start");
        Assert.False(started.GetProperty("dialogShown").GetBoolean());
        Assert.Equal("1", started.GetProperty("packageVersion").GetString());
        // The game's scene replaces the shell's: the entry object and the loading windows are gone, and with them the tip.
        var replaced = shell.WaitFor(r => HasObject(r, "Star Catcher") && !HasObject(r, "StartApp") && !HasObject(r, "PatchCanvas"), "the game's scene in place of the shell's");
        // The raw value kind is checked because Tip would turn null into "" and hide the
        // difference between no tip and an empty one.
        Assert.Equal(JsonValueKind.Null, replaced.GetProperty("tip").ValueKind);
        Assert.Equal(0, shell.Quit());
    }

    [Fact]
    public async Task ADownloadThatMeetsAFullDiskShowsTheDownloadDialogAndLogsTheSpaceNeeded()
    {
        await using var servers = new DevServers();
        servers.PackSample("1", input =>
        {
            // 2 MiB of random bytes barely compresses, so the bundle stays about four times the
            // size of the 512 KB disk however it is packed.
            var big = Path.Combine(input, "Assets", "Big");
            Directory.CreateDirectory(big);
            File.WriteAllBytes(Path.Combine(big, "blob.bytes"), RandomBytes(2 * 1024 * 1024));
        });
        servers.Start();
        using var data = new TempFolder();
        // The data folder becomes a 512 KB disk of its own, in a mount namespace of the launcher alone.
        var disk = $"mount -t tmpfs -o size=512k tmpfs '{data.Path}' && exec \"$@\"";
        // The unshare flags map the user to root and give a private mount namespace, which permits
        // the mount without real privileges. The last "sh" fills $0, leaving "$@" as the command
        // that follows, and exec puts that command in the shell's place. The mount is invisible to
        // the test process, so files the launcher writes under data.Path can't be read from here;
        // the checks use the report and shell.Log.
        using var shell = LauncherProcess.StartUnder(["unshare", "-rm", "sh", "-c", disk, "sh"], ["--headless", "--lang", "English", .. servers.LauncherArguments(data.Path)]);

        var dialog = shell.WaitFor(r => r.GetProperty("dialogShown").GetBoolean(), "the download dialog", 60);

        Assert.Contains("download", dialog.GetProperty("dialogText").GetString(), StringComparison.OrdinalIgnoreCase);
        // A full disk must not be blamed on the connection, so the dialog may mention the download
        // but not the network.
        Assert.DoesNotContain("network", dialog.GetProperty("dialogText").GetString(), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("storage is full", Tip(dialog));
        Assert.False(shell.HasExited);
        Assert.Contains("is full", shell.Log);
        Assert.Matches(@"the download needs [0-9,]+ more bytes", shell.Log);
        Assert.Equal(0, shell.Quit());
    }

    [Fact]
    public async Task AKilledDownloadCompletesOnTheNextStartWithoutFetchingVerifiedFilesAgain()
    {
        await using var servers = new DevServers();
        servers.PackSample("1", input =>
        {
            var big = Path.Combine(input, "Assets", "Big");
            Directory.CreateDirectory(big);
            File.WriteAllBytes(Path.Combine(big, "blob.bytes"), RandomBytes(6 * 1024 * 1024));
        });
        // The full name is known only after packing. The same string then selects the delayed
        // request, is looked for in the cache folder and is used to count requests.
        var held = servers.BundleNamed("assets_big_");
        // The big bundle's answer is held back, so the process is killed with the other files verified and this one open.
        servers.Faults = new FaultSettings { LatencyMs = 600_000, PathContains = held };
        servers.Start();
        using var data = new TempFolder();
        // Both launches share these arguments and so the same data folder, which is how the second
        // finds what the first left behind.
        var arguments = new[] { "--headless", "--lang", "English" }.Concat(servers.LauncherArguments(data.Path)).ToArray();

        var total = servers.BundleCount;
        using (var first = LauncherProcess.Start(arguments))
        {
            // With 5 bundles this waits for "[4/5]". The one missing is the held bundle, since its
            // answer is delayed by 600,000 ms, or ten minutes.
            first.WaitFor(r => Tip(r).Contains($"[{total - 1}/{total}]", StringComparison.Ordinal), "all files but the held one downloaded");
            first.Kill();
        }
        // Taken between the two runs, this list records what survived the kill and later names the
        // bundles that must not be requested again.
        var verified = Directory.GetFiles(BundlesFolder(data.Path)).Select(Path.GetFileName).ToList();
        Assert.Equal(total - 1, verified.Count);
        Assert.DoesNotContain(held, verified);

        // Without this the second launch would meet the same ten-minute delay and never reach the
        // game.
        servers.ClearFaults();
        using (var second = LauncherProcess.Start(arguments))
        {
            second.WaitFor(r => HasObject(r, "GameInitialize"), "the game's start after the restart");
            Assert.Equal(0, second.Quit());
        }

        foreach (var bundle in verified)
        {
            // The count covers both launches, so 1 means the first run fetched the bundle and the
            // second took it from the cache.
            Assert.Equal(1, servers.RequestsFor(bundle!));
        }
        // One request was cut off by the kill and one completed after the restart.
        Assert.Equal(2, servers.RequestsFor(held));
        var cache = Directory.GetFiles(BundlesFolder(data.Path)).ToDictionary(f => Path.GetFileName(f)!, f => new FileInfo(f).Length);
        Assert.Equal(total, cache.Count);
        foreach (var (name, size) in cache)
        {
            // Comparing sizes with the served files shows that the interrupted bundle was
            // completed, not left short.
            Assert.Equal(new FileInfo(Path.Combine(servers.PackageFolder, name)).Length, size);
        }
        // Searches all of Packages, so a leftover partial file in any subfolder fails the test.
        Assert.Empty(Directory.GetFiles(Path.Combine(data.Path, "Packages"), "*.partial", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task AServerServingAnAlteredGameAssemblyGetsItRefusedAndNothingRuns()
    {
        await using var servers = new DevServers();
        servers.PackSample("1");
        var code = Path.Combine(servers.PackageFolder, servers.BundleNamed("assets_src_dll_hotupdate_"));
        var bytes = File.ReadAllBytes(code);
        // XOR with 0xFF flips every bit, so the byte is certain to change (0x00 becomes 0xFF)
        // while the file length stays the same. A size check alone would not notice it.
        bytes[^100] ^= 0xFF;
        File.WriteAllBytes(code, bytes);
        servers.Start();
        using var data = new TempFolder();
        using var shell = LauncherProcess.Start(["--headless", "--lang", "English", .. servers.LauncherArguments(data.Path)]);

        var refused = shell.WaitFor(r => r.GetProperty("dialogShown").GetBoolean(), "the download failure dialog");

        Assert.Contains("download", refused.GetProperty("dialogText").GetString(), StringComparison.OrdinalIgnoreCase);
        Assert.Contains("damaged", Tip(refused));
        Assert.False(HasObject(refused, "GameInitialize"));
        Assert.Equal(0, shell.Quit());
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "shell.log"));
        Assert.Contains("DownloadUpdateFileFailed===", log);
        // The bundles folder may not exist if nothing was stored, and GetFiles would throw then,
        // so a missing folder counts as empty.
        Assert.DoesNotContain(Path.GetFileName(code), Directory.Exists(BundlesFolder(data.Path)) ? Directory.GetFiles(BundlesFolder(data.Path)).Select(Path.GetFileName) : []);
    }

    [Fact]
    public async Task APackageWhoseGameHasNoGameInitializeEndsTheStartWithItsError()
    {
        await using var servers = new DevServers();
        // The replacement is a genuine assembly, so what fails is the search for the type and not
        // the loading of a broken file. The sample already has a file at this path, hence the
        // overwrite.
        servers.PackSample("1", input => File.Copy(
            Path.Combine(AppContext.BaseDirectory, "Orvanta.Engine.dll"),
            Path.Combine(input, "Assets", "Src", "Dll", "HotUpdate", "Assembly-CSharp.dll.bytes"), overwrite: true));
        servers.Start();
        using var data = new TempFolder();
        using var shell = LauncherProcess.Start(["--headless", .. servers.LauncherArguments(data.Path)]);

        // The predicate ignores the report and polls the log file. File.Exists comes first because
        // ReadShared throws until the launcher has created the log.
        shell.WaitFor(_ => File.Exists(Path.Combine(data.Path, "logs", "shell.log"))
            && ReadShared(Path.Combine(data.Path, "logs", "shell.log")).Contains("没有找到GameInitialize", StringComparison.Ordinal), "the missing type's error");

        Assert.False(HasObject(shell.Report(), "GameInitialize"));
        Assert.Equal(0, shell.Quit());
    }

    [Fact]
    public async Task TheWindowShowsTheDownloadWithItsCountsAndAPartlyFilledBar()
    {
        // Declared first so that it is disposed last: using declarations unwind in reverse, and
        // the launcher's window needs its display until the launcher is gone.
        using var display = new XvfbDisplay();
        await using var servers = new DevServers();
        servers.PackSample("1", input =>
        {
            var big = Path.Combine(input, "Assets", "Big");
            Directory.CreateDirectory(big);
            File.WriteAllBytes(Path.Combine(big, "blob.bytes"), RandomBytes(256 * 1024));
        });
        servers.Faults = new FaultSettings { LatencyMs = 600_000, PathContains = servers.BundleNamed("assets_big_") };
        servers.Start();
        using var data = new TempFolder();
        using var shell = LauncherProcess.StartWindowed(["--lang", "English", .. servers.LauncherArguments(data.Path)], display.Display);

        var total = servers.BundleCount;
        var report = shell.WaitFor(r => Tip(r).Contains($"[{total - 1}/{total}]", StringComparison.Ordinal), "all files but the held one downloaded");
        // The held bundle keeps the download at this count, so the picture and the report taken
        // just before show the same state.
        var png = shell.Screenshot(Path.Combine(data.Path, "downloading.png"));
        shell.Kill();

        Assert.StartsWith($"Downloading[{total - 1}/{total}] : [", Tip(report));
        var fill = report.GetProperty("progress").GetSingle();
        Assert.InRange(fill, 0.05f, 0.95f);
        var shot = new Screenshot(png);
        // Two points on one row of the bar are sampled: the left must have the fill colour and the
        // right the empty one. Both hold only when the bar is partly filled.
        Assert.True(Screenshot.Near(shot.At(244, 596), "#48B8F0", 30), $"bar start is {shot.At(244, 596)}");
        Assert.True(Screenshot.Near(shot.At(1036, 596), "#1A1F33", 20), $"bar end is {shot.At(1036, 596)}");
        Assert.True(shot.BrightPixels(140, 616, 1000, 48) > 100, "no download tip under the bar");
        ScreenshotArchive.Keep(png, "downloading.png");
    }

    [Fact]
    public async Task TheGameRunsInTheSameWindowAfterTheHandOff()
    {
        using var display = new XvfbDisplay();
        await using var servers = new DevServers();
        servers.PackSample("1");
        servers.Start();
        using var data = new TempFolder();
        using var shell = LauncherProcess.StartWindowed(["--lang", "English", .. servers.LauncherArguments(data.Path)], display.Display);

        shell.WaitFor(r => HasObject(r, "GameInitialize"), "the game's start");
        // The game's title screen covers the patch screen: its gold Play button sits in the middle.
        string png;
        // GameInitialize can exist before the title screen is drawn, so screenshots repeat until
        // the button's colour appears or 20 seconds pass. Running out of time does not fail here;
        // the last picture goes to the final assertion, which reports the colour it found.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            png = shell.Screenshot(Path.Combine(data.Path, "game.png"));
        }
        while (!Screenshot.Near(new Screenshot(png).At(700, 412), "#F2B84B", 40) && wait.Elapsed < TimeSpan.FromSeconds(20));
        Assert.Equal(0, shell.Quit());

        var shot = new Screenshot(png);
        Assert.True(Screenshot.Near(shot.At(700, 412), "#F2B84B", 40), $"no Play button, found {shot.At(700, 412)}");
    }

    private static string ReadShared(string path)
    {
        // FileShare.ReadWrite tolerates the launcher still having the log open for writing while
        // it is polled.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so packed content does not vary between
        // runs.
        new Random(42).NextBytes(bytes);
        return bytes;
    }
}
