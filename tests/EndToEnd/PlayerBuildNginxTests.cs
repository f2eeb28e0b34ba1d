/*
 * Checks the published player build against a real nginx, along with the link rules of that nginx
 * and the settings checks of the publish step. The constructor lays out a signed version 1 of the
 * sample package and the gate's version text in a temporary folder, and the tests that need a
 * server start their own nginx over those folders. Player tests go through RunPlayer, then judge
 * the run by its JSON report and by the lines nginx added to its access log. Link and header tests
 * skip the player: Sign makes the link and Get sends it unaltered over a socket.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orvanta.Tests.Shared;
using Orvanta.Tools.Pack;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// The published linux-x64 player build, started from its folder with no SDK on the path,
/// against nginx with the repository's deploy/nginx configuration.
/// </summary>
public sealed class PlayerBuildNginxTests : IDisposable
{
    /// <summary>
    /// Serves both as the folder below the content root and as the path in signed links, so the
    /// packed files and the requested addresses cannot drift apart.
    /// </summary>
    private const string ResourcePath = "CDN/Android/MORVA/V1.0.0";
    private readonly PlayerBuild _build = PlayerBuild.Instance;
    /// <summary>
    /// xUnit makes a new object of this class for each test case, so every case has its own folder,
    /// while the player build comes from a static instance and must be left as it is.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly string _content;
    private readonly string _gate;

    public PlayerBuildNginxTests()
    {
        _content = Path.Combine(_folder.Path, "content");
        _gate = Path.Combine(_folder.Path, "gate");
        // The folders below the gate root repeat the address path that the player asks for,
        // /www_zorvik/Android/text/ver_qx.txt. The text is the build's own version, written
        // without a line end.
        var versionText = Path.Combine(_gate, "www_zorvik", "Android", "text", "ver_qx.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(versionText)!);
        File.WriteAllText(versionText, _build.Version);
        var error = new StringWriter();
        // The builder reports failure by its return code, so its error text is collected for the
        // assertion below. The input is the sample folder beside the launcher's dll, which means
        // the launcher must have been built first.
        var code = PackRunner.Run(new PackOptions
        {
            InputFolder = Path.Combine(Path.GetDirectoryName(LauncherProcess.LauncherDll)!, "sample"),
            PackageName = "DefaultPackage",
            PackageVersion = "1",
            OutputRoot = _content,
            ResourcePath = ResourcePath,
            SigningKeyFile = _build.ManifestPrivateKey,
        }, TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());
    }

    private string PackageFolder => Path.Combine(_content, ResourcePath);

    [Fact]
    public void ThePlayerBuildReachesTheGameFromAFreshDataFolderAndItsSecondStartDownloadsNothing()
    {
        // The builder and the development servers stay out of the player build.
        Assert.DoesNotContain(Directory.GetFiles(_build.Folder), f => Path.GetFileName(f).StartsWith("orvanta-pack", StringComparison.Ordinal) || Path.GetFileName(f).StartsWith("orvanta-serve", StringComparison.Ordinal));
        // Namespace names are stored as UTF-8 in .NET metadata, hence the u8 literal; -1 means the
        // bytes occur nowhere in the executable.
        Assert.Equal(-1, IndexOf(File.ReadAllBytes(_build.Executable), "Orvanta.Tools."u8));
        Assert.Equal(_build.Version, File.ReadAllText(Path.Combine(_build.Folder, "VERSION")).Trim());
        // No display is passed, so printing the version has to work without a window. RunPlayer
        // itself asserts exit code 0.
        Assert.Equal(_build.Version, RunPlayer(["--version"], display: null, out _).Trim());

        using var nginx = new NginxServer(_build.DeployFolder, _content, _gate, _build.SigningKeyFile);
        using var display = new XvfbDisplay();
        var data = Path.Combine(_folder.Path, "data");
        // Only the addresses are named: the manifest key and the content-signing key are the ones baked in.
        string[] arguments = ["--data-dir", data, "--lang", "English", "--gate-address", nginx.GateSetting, "--content-server", nginx.ContentAddress, "--exit-on-game-frame", "--exit-after", "60"];

        var first = Path.Combine(_folder.Path, "first.json");
        var shot = Path.Combine(_folder.Path, "first.png");
        RunPlayer([.. arguments, "--report", first, "--screenshot", shot], display.Display, out var firstLog);
        AssertReachedTheGame(first, firstLog);
        ScreenshotArchive.Keep(shot, "player-build-nginx.png");
        // The access log is kept as it stands after the first run. Its line count is used further
        // down as the offset at which the second run's lines begin.
        var firstRequests = nginx.AccessLog();
        var bundles = Directory.GetFiles(PackageFolder, "*.bundle").Select(Path.GetFileName).ToList();
        Assert.NotEmpty(bundles);
        // Each packed bundle must have been sent whole under an accepted link. The search text
        // closes the quoted request right after the file name, so it matches because the logged
        // address carries no auth_key query.
        foreach (var bundle in bundles)
        {
            Assert.Contains(firstRequests, line => line.Contains("/" + bundle + "\" 200 ", StringComparison.Ordinal) && line.Contains("link=ok", StringComparison.Ordinal));
        }
        Assert.Contains(firstRequests, line => line.Contains("/www_zorvik/Android/text/ver_qx.txt\" 200 ", StringComparison.Ordinal));

        // The second run gets the same data folder and differs only in its report file, so
        // whatever the first run stored is there to be reused.
        var second = Path.Combine(_folder.Path, "second.json");
        RunPlayer([.. arguments, "--report", second], display.Display, out var secondLog);
        AssertReachedTheGame(second, secondLog);
        var secondRequests = nginx.AccessLog().Skip(firstRequests.Count).ToList();
        // The version text is still fetched, since that is how the player learns that nothing
        // changed. With the version the same, neither a manifest nor a bundle may be requested.
        Assert.Contains(secondRequests, line => line.Contains("/DefaultPackage.version\" 200 ", StringComparison.Ordinal));
        Assert.DoesNotContain(secondRequests, line => line.Contains(".bundle\"", StringComparison.Ordinal) || line.Contains(".manifest\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePlayerBuildUpdatesAChangedBundleByPatchOverSignedRangeRequests()
    {
        // The sample package with a large asset that the next version changes in the middle.
        var input = Path.Combine(_folder.Path, "input");
        // The sample is copied because the test adds an asset to it, and the launcher's own build
        // folder must stay unchanged for other tests.
        CopyFolder(Path.Combine(Path.GetDirectoryName(LauncherProcess.LauncherDll)!, "sample"), input);
        // 2 << 20 is 2097152 bytes. Random content hardly compresses, so the byte counts checked
        // at the end reflect the real size of the change, and the fixed seed makes each run use
        // the same data.
        var blob = new byte[2 << 20];
        new Random(20).NextBytes(blob);
        var blobPath = Path.Combine(input, "Assets", "Extra", "blob.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(blobPath)!);
        File.WriteAllBytes(blobPath, blob);
        // The constructor has already packed a version 1 into this folder, so this build has to be
        // allowed to replace it.
        Pack(input, "1", overwrite: true);
        using var nginx = new NginxServer(_build.DeployFolder, _content, _gate, _build.SigningKeyFile);
        using var display = new XvfbDisplay();
        var data = Path.Combine(_folder.Path, "data");
        string[] arguments = ["--data-dir", data, "--lang", "English", "--gate-address", nginx.GateSetting, "--content-server", nginx.ContentAddress, "--exit-on-game-frame", "--exit-after", "60"];
        var first = Path.Combine(_folder.Path, "first.json");
        RunPlayer([.. arguments, "--report", first], display.Display, out var firstLog);
        AssertReachedTheGame(first, firstLog);
        var before = nginx.AccessLog().Count;

        // Changes 3000 bytes from offset 1048576 and leaves the length alone, so the data before
        // and after the edit is the same in both versions.
        new Random(21).NextBytes(blob.AsSpan(blob.Length / 2, 3000));
        File.WriteAllBytes(blobPath, blob);
        var summary = Pack(input, "2", overwrite: false);
        // The served folder can hold this bundle from both versions, and the build summary tells
        // which one belongs to version 2. Single fails the test if no name or more than one name
        // matches.
        var changed = Directory.GetFiles(PackageFolder, "assets_extra_*.bundle").Select(Path.GetFileName).Single(n => summary.Contains(n!, StringComparison.Ordinal))!;
        var second = Path.Combine(_folder.Path, "second.json");
        RunPlayer([.. arguments, "--report", second], display.Display, out var secondLog);
        AssertReachedTheGame(second, secondLog, version: "2");

        var requests = nginx.AccessLog().Skip(before).ToList();
        var ranges = requests.Where(line => line.Contains("/" + changed + "\"", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(ranges);
        // Every piece of the changed bundle came as a range under a good type-A link, and together far less than the bundle.
        Assert.All(ranges, line => Assert.Contains("\" 206 ", line));
        Assert.All(ranges, line => Assert.Contains("link=ok", line));
        // Takes the number that follows the status: a line holding '" 206 4096 ' adds 4096. The
        // sum must cover at least the 3000 changed bytes and stay within 2097152 / 8 = 262144.
        var sent = ranges.Sum(line => long.Parse(line.Split("\" 206 ")[1].Split(' ')[0], CultureInfo.InvariantCulture));
        Assert.InRange(sent, 3000, blob.Length / 8);
        // The chunk index is fetched whole with status 200, unlike its pages, which are asked for
        // in ranges.
        Assert.Contains(requests, line => line.Contains(".chunks\" 200 ", StringComparison.Ordinal) && line.Contains("link=ok", StringComparison.Ordinal));
        // Of the index's pages only those of the changed chunks, as ranges.
        Assert.Contains(requests, line => line.Contains(".pages\" 206 ", StringComparison.Ordinal) && line.Contains("link=ok", StringComparison.Ordinal));
        Assert.DoesNotContain("given up", secondLog, StringComparison.Ordinal);
    }

    /// <summary>Builds a version of the package from <paramref name="input"/> into the served folder; returns the build summary.</summary>
    private string Pack(string input, string version, bool overwrite)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PackRunner.Run(new PackOptions
        {
            InputFolder = input,
            PackageName = "DefaultPackage",
            PackageVersion = version,
            OutputRoot = _content,
            ResourcePath = ResourcePath,
            SigningKeyFile = _build.ManifestPrivateKey,
            Overwrite = overwrite,
        }, output, error);
        Assert.True(code == 0, error.ToString());
        // Callers need the summary text to find out which bundle files this version uses.
        return output.ToString();
    }

    private static void CopyFolder(string from, string to)
    {
        // Only files are walked, so empty folders are not copied. File.Copy refuses to replace an
        // existing file, so the target should start out empty.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Each row holds a description for the failure message, the kind that the test's switch turns
    /// into a request, and the expected status. A new kind needs a case in that switch, or the test
    /// throws. Bad links expect 403, whereas correctly signed paths to places that are not served
    /// expect 404, or 400 for climbing above the root.
    /// </summary>
    public static TheoryData<string, string, int> Links => new()
    {
        { "a good link", "good", 200 },
        { "no auth_key", "unsigned", 403 },
        { "a wrong signature", "wrong", 403 },
        { "an expired link", "expired", 403 },
        { "a time stamp in the future", "future", 403 },
        { "two auth_key parameters", "doubled", 403 },
        { "an oversized auth_key", "oversized", 403 },
        { "a signature made for another file", "other-file", 403 },
        { "dot segments that lead back into the layout", "dot-segments", 403 },
        { "a signed path outside the layout", "outside", 404 },
        { "a path that climbs out of the root", "climb", 400 },
        { "a hidden file", "hidden", 404 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void NginxServesOnlyGoodLinksToFilesOfTheLayout(string what, string kind, int expected)
    {
        using var nginx = new NginxServer(_build.DeployFolder, _content, _gate, _build.SigningKeyFile);
        var key = File.ReadAllText(_build.SigningKeyFile).Trim();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var version = "/" + ResourcePath + "/DefaultPackage.version";
        var good = Sign(version, now, key);
        // Each case breaks one thing and keeps the rest valid. The wrong signature swaps the last
        // hex digit for a different one: 0 becomes 1, anything else becomes 0. The expired stamp
        // lies 1861 seconds back. The doubled link repeats a second, equally valid auth_key, so
        // only the repetition can be refused. The other-file link carries a proper signature made
        // for the manifest. The last three paths are correctly signed, which leaves the path
        // itself as the reason for refusal.
        var target = kind switch
        {
            "good" => good,
            "unsigned" => version,
            "wrong" => good[..^1] + (good[^1] == '0' ? "1" : "0"),
            "expired" => Sign(version, now - 1801 - 60, key),
            "future" => Sign(version, now + 3600, key),
            "doubled" => good + "&" + Sign(version, now, key).Split('?')[1],
            "oversized" => version + "?auth_key=" + now + "-" + new string('a', 4000) + "-0-" + new string('0', 32),
            "other-file" => version + "?" + Sign("/" + ResourcePath + "/DefaultPackage_1.manifest", now, key).Split('?')[1],
            "dot-segments" => Sign("/" + ResourcePath + "/x/../DefaultPackage.version", now, key),
            "outside" => Sign("/secret.txt", now, key),
            "climb" => Sign("/../" + Path.GetFileName(_folder.Path) + "/secret.txt", now, key),
            "hidden" => Sign("/" + ResourcePath + "/.hidden", now, key),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Both files really exist, so a 404 for them shows that nginx declines to serve them and
        // not merely that nothing was there.
        File.WriteAllText(Path.Combine(_content, "secret.txt"), "not part of the layout");
        File.WriteAllText(Path.Combine(PackageFolder, ".hidden"), "not part of the layout");

        var (status, response) = Get(nginx.ContentPort, target);

        Assert.True(expected == status, $"{what}: expected {expected}, got {status} for {target}");
        // Only 403 and 404 answers are checked for the header; the 200 and 400 cases end with the
        // status.
        if (status is 403 or 404)
        {
            // A kept refusal would refuse the file to everyone once a cache leaves the signature out of its key.
            Assert.Contains("Cache-Control: no-store", response);
        }
    }

    [Fact]
    public void BundlesAreImmutableAndServedInRangesWhileTheVersionTextsAreShortLived()
    {
        using var nginx = new NginxServer(_build.DeployFolder, _content, _gate, _build.SigningKeyFile);
        var key = File.ReadAllText(_build.SigningKeyFile).Trim();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var bundle = Directory.GetFiles(PackageFolder, "*.bundle").First();
        // The full length is needed because a Content-Range header ends with it: 'bytes
        // 10-19/SIZE' for a ten-byte piece, both ends included.
        var size = new FileInfo(bundle).Length;

        var (rangeStatus, rangeHeaders) = Get(nginx.ContentPort, Sign("/" + ResourcePath + "/" + Path.GetFileName(bundle), now, key), "Range: bytes=10-19");
        Assert.Equal(206, rangeStatus);
        Assert.Contains($"Content-Range: bytes 10-19/{size}", rangeHeaders);
        Assert.Contains("Cache-Control: public, max-age=31536000, immutable", rangeHeaders);
        // Ranges count the bytes of the body as encoded, so a compressed answer would no longer
        // match offsets in the bundle file.
        Assert.DoesNotContain("Content-Encoding", rangeHeaders);

        var (versionStatus, versionHeaders) = Get(nginx.ContentPort, Sign("/" + ResourcePath + "/DefaultPackage.version", now, key));
        Assert.Equal(200, versionStatus);
        Assert.Contains("Cache-Control: public, max-age=60", versionHeaders);

        // The gate listens on its own loopback host at port 8080, and its path is requested
        // without a signature.
        var (gateStatus, gateHeaders) = Get(8080, "/www_zorvik/Android/text/ver_qx.txt", host: nginx.GateHost.ToString());
        Assert.Equal(200, gateStatus);
        Assert.Contains("Cache-Control: public, max-age=60", gateHeaders);
        // The blank line ends the headers, so this pins the whole body to the version text, with
        // nothing before or after it.
        Assert.EndsWith("\r\n\r\n" + _build.Version, gateHeaders);
    }

    [Fact]
    public void TheBuildsOwnCopyOfTheContentKeyIsReadableByItsOwnerOnly()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var copies = Directory.GetFiles(Path.Combine(_build.RepositoryRoot, "src", "Launcher", "obj", "player"), "release-signing.key", SearchOption.AllDirectories);

        // Without this check the loop would pass when no copy was found at all.
        Assert.NotEmpty(copies);
        foreach (var copy in copies)
        {
            // The comparison is for equality, so an extra permission for group or others fails,
            // and so does an execute bit for the owner.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        }
    }

    /// <summary>
    /// Each row names a fault to put into the release settings and the text that the failed publish
    /// must print. A new kind needs a case in the switch, apart from 'missing', which relies on
    /// having none.
    /// </summary>
    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("malformed-key", "ManifestPublicKey is malformed")]
    [InlineData("key-in-settings", "names ContentSigningKey")]
    [InlineData("misspelt-setting", "unknown setting 'ContentServerAdress' (did you mean ContentServerAddress?)")]
    [InlineData("gate-with-port", "ReleaseGateAddress is 'http://127.0.0.1:9000', which names port 9000")]
    [InlineData("gate-with-path", "TestGateAddress is 'http://127.0.0.1/gate', which has a path")]
    [InlineData("content-with-query", "ContentServerAddress is 'http://127.0.0.1:9100?cdn=1', which carries a query")]
    [InlineData("empty-store-id", "AppleAppId is empty")]
    [InlineData("icon-not-png", "WindowIcon names 'art/not.png', which is not a PNG image")]
    [InlineData("icon-too-large", "WindowIcon names 'art/big.png', which is 600 × 600 pixels; expected at most 512 × 512")]
    [InlineData("update-over-http", "NewPackageAddress is 'http://stars.example/get'; expected an https address")]
    [InlineData("executable-not-passed", "ExecutableName is 'star-catcher', but the build makes 'orvanta-shell'")]
    public void APublishWithBadReleaseSettingsStopsAndNamesTheFault(string kind, string message)
    {
        var settings = Path.Combine(_folder.Path, kind + ".json");
        var good = File.ReadAllText(Path.Combine(_build.ReleaseSet, "settings.json"));
        // Every case writes the test release's good settings with one fault added. For 'missing'
        // no case matches, so the file is never written and the build is handed a path that does
        // not exist. The replacements look for exact text in settings.json; if that text changes,
        // the fault is not inserted and the file stays good. Those that insert after '{' act on
        // each brace, so they count on a flat object.
        switch (kind)
        {
            case "gate-with-port":
                File.WriteAllText(settings, good.Replace("\"ReleaseGateAddress\": \"http://127.0.0.1\"", "\"ReleaseGateAddress\": \"http://127.0.0.1:9000\"", StringComparison.Ordinal));
                break;
            case "gate-with-path":
                File.WriteAllText(settings, good.Replace("\"TestGateAddress\": \"http://127.0.0.1\"", "\"TestGateAddress\": \"http://127.0.0.1/gate\"", StringComparison.Ordinal));
                break;
            case "content-with-query":
                File.WriteAllText(settings, good.Replace("127.0.0.1:9100", "127.0.0.1:9100?cdn=1", StringComparison.Ordinal));
                break;
            case "empty-store-id":
                File.WriteAllText(settings, good.Replace("\"AppleAppId\": \"0000000000\"", "\"AppleAppId\": \"\"", StringComparison.Ordinal));
                break;
            case "malformed-key":
                File.WriteAllText(settings, good.Replace("\"ManifestPublicKey\": \"MFkw", "\"ManifestPublicKey\": \"MFkx", StringComparison.Ordinal));
                break;
            case "key-in-settings":
                File.WriteAllText(settings, good.Replace("{", "{ \"ContentSigningKey\": \"abc\",", StringComparison.Ordinal));
                break;
            case "misspelt-setting":
                File.WriteAllText(settings, good.Replace("{", "{ \"ContentServerAdress\": \"https://cdn.example\",", StringComparison.Ordinal));
                break;
            case "icon-not-png":
            case "icon-too-large":
                // Both images are written for either case, and the setting then names one of them.
                // The path is relative and the art folder lies beside the settings file. One file
                // has a PNG name but plain text inside, the other is a real PNG of 600 × 600, over
                // the limit of 512.
                Directory.CreateDirectory(Path.Combine(_folder.Path, "art"));
                File.WriteAllText(Path.Combine(_folder.Path, "art", "not.png"), "not a picture");
                File.WriteAllBytes(Path.Combine(_folder.Path, "art", "big.png"), TestPng.Encode(600, 600, (_, _) => (1, 2, 3, 255)));
                File.WriteAllText(settings, good.Replace("{", $"{{ \"WindowIcon\": \"art/{(kind == "icon-not-png" ? "not" : "big")}.png\",", StringComparison.Ordinal));
                break;
            case "update-over-http":
                File.WriteAllText(settings, good.Replace("{", "{ \"NewPackageAddress\": \"http://stars.example/get\",", StringComparison.Ordinal));
                break;
            case "executable-not-passed":
                // Only the settings name the executable. The publish command below passes no
                // matching name, so the two disagree.
                File.WriteAllText(settings, good.Replace("{", "{ \"ExecutableName\": \"star-catcher\",", StringComparison.Ordinal));
                break;
        }

        var (code, output) = PlayerBuild.RunBuildCommand(_build.RepositoryRoot, "dotnet",
        [
            "publish", "src/Launcher/Orvanta.Launcher.csproj", "-c", "Release", "-r", "linux-x64", "-nologo", "-v", "q",
            "-p:OrvantaPlayerBuild=true", "-p:OrvantaReleaseSettings=" + settings, "-p:OrvantaSigningKeyFile=" + _build.SigningKeyFile,
            "-o", Path.Combine(_folder.Path, "bad-publish"),
        ], TimeSpan.FromMinutes(5));

        // A non-zero code alone could come from any build error, so the output must also hold the
        // expected message and the path of the settings file, and no executable may have been left
        // in the output folder.
        Assert.NotEqual(0, code);
        Assert.Contains(message, output);
        Assert.Contains(settings, output);
        Assert.False(File.Exists(Path.Combine(_folder.Path, "bad-publish", "orvanta-shell")));
    }

    [Fact]
    public void APlayerBuildStartedWithoutOptionsChecksTheSettingsItRunsOn()
    {
        string[] bare = ["--headless", "--data-dir", Path.Combine(_folder.Path, "bare"), "--exit-after", "1"];

        // The baked-in settings pass the shell's own check, so the start goes on to its frame loop.
        RunPlayer(bare, display: null, out var good);
        // The exit code of 0 is asserted inside RunPlayer; this adds that the log holds no
        // complaint about a setting.
        Assert.DoesNotContain("The setting ", good, StringComparison.Ordinal);

        // The check runs on what the build would use: here a key from the environment wins over the baked one.
        RunPlayer(bare, display: null, out var refused, exitCode: 2, signingKey: "abcde");
        Assert.Contains("The setting ContentSigningKey (from the environment variable ORVANTA_CONTENT_SIGNING_KEY) has 5 characters", refused, StringComparison.Ordinal);
    }

    private static void AssertReachedTheGame(string reportFile, string log, string version = "1")
    {
        // The report is checked for first, so that a player that never got as far as writing one
        // fails with its log and not with a bare file error.
        Assert.True(File.Exists(reportFile), "no run report; the player build's log:\n" + log);
        using var report = JsonDocument.Parse(File.ReadAllText(reportFile));
        var objects = report.RootElement.GetProperty("sceneObjects").EnumerateArray().Select(o => o.GetString()).ToList();
        Assert.True(objects.Contains("GameInitialize"), "the game did not start; the player build's log:\n" + log);
        // A dialog on screen would mean that the start was stopped by a question or an error, even
        // if the game object is present.
        Assert.False(report.RootElement.GetProperty("dialogShown").GetBoolean());
        Assert.Equal(version, report.RootElement.GetProperty("packageVersion").GetString());
    }

    /// <summary>
    /// Runs the player build from its folder as a player's machine would: a PATH that reaches no
    /// .NET (only the font lookup tool), DOTNET_ROOT and every other DOTNET_ variable unset.
    /// A start that crashed before its first frame (the native window library now and then fails to
    /// reach a display started a moment before) is tried once more.
    /// </summary>
    private string RunPlayer(string[] arguments, string? display, out string log, int exitCode = 0, string? signingKey = null)
    {
        // The folder is shared by all player runs of one test case, so links made by an earlier
        // run are kept. A tool that is not in /usr/bin is left out without an error.
        var tools = Path.Combine(_folder.Path, "path");
        Directory.CreateDirectory(tools);
        foreach (var tool in new[] { "fc-match", "fc-list" })
        {
            var link = Path.Combine(tools, tool);
            if (!File.Exists(link) && File.Exists("/usr/bin/" + tool))
            {
                File.CreateSymbolicLink(link, "/usr/bin/" + tool);
            }
        }
        Assert.False(File.Exists(Path.Combine(tools, "dotnet")));
        // The loop has no condition of its own: it ends by returning or throwing, and only the
        // first attempt can go round again.
        for (var attempt = 1; ; attempt++)
        {
            var start = new ProcessStartInfo(_build.Executable)
            {
                WorkingDirectory = _build.Folder,
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }
            // ToList takes a copy of the names, so nothing is removed from the collection while it
            // is being walked.
            foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            {
                start.Environment.Remove(name);
            }
            start.Environment["PATH"] = tools;
            // A key in the environment wins over the baked-in one, so a value inherited from the
            // test machine is dropped before the caller's key, if there is one, is set.
            start.Environment.Remove("ORVANTA_CONTENT_SIGNING_KEY");
            if (signingKey is not null)
            {
                start.Environment["ORVANTA_CONTENT_SIGNING_KEY"] = signingKey;
            }
            // Removed first so that a null display really means none, even when the tests run
            // inside a desktop session.
            start.Environment.Remove("DISPLAY");
            if (display is not null)
            {
                start.Environment["DISPLAY"] = display;
            }
            using var process = Process.Start(start) ?? throw new InvalidOperationException("The player build did not start.");
            // Both streams are read while the process runs. If one were left unread, its pipe
            // could fill up, block the player and keep it from exiting.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            // The limit of 90 seconds leaves room beyond the longest '--exit-after' used here, 60
            // seconds.
            if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The player build did not finish: " + error.Result);
            }
            log = error.Result;
            // 139 is 128 + 11, the exit code of a process ended by SIGSEGV on Linux. The first
            // such crash starts the player afresh; a second one falls through to the assertion and
            // fails the test. Other codes are not retried.
            if (process.ExitCode == 139 && attempt == 1)
            {
                continue;
            }
            Assert.True(process.ExitCode == exitCode, $"The player build exited with {process.ExitCode}, not {exitCode}:\n{log}");
            return output.Result;
        }
    }

    /// <summary>A signed link as the shell makes it: "?auth_key=T-R-0-H", H = MD5 of "path-T-R-0-key".</summary>
    private static string Sign(string path, long stamp, string key)
    {
        // The 'N' format gives 32 hex digits without hyphens, which matters because hyphens
        // separate the fields of auth_key.
        var random = Guid.NewGuid().ToString("N");
        // For path /a and stamp 1700000000 the hashed text is '/a-1700000000-RANDOM-0-KEY'. The
        // key goes into the hash only and is not part of the link. As the path is hashed too, the
        // same query does not fit another file.
        var text = string.Create(CultureInfo.InvariantCulture, $"{path}-{stamp}-{random}-0-{key}");
        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        return string.Create(CultureInfo.InvariantCulture, $"{path}?auth_key={stamp}-{random}-0-{hash}");
    }

    /// <summary>One GET with the request target sent exactly as given (no client normalises it), answered with its status and the whole response.</summary>
    private static (int Status, string Response) Get(int port, string target, string? header = null, string host = "127.0.0.1")
    {
        using var client = new TcpClient(host, port);
        using var stream = client.GetStream();
        // 'Connection: close' makes the server end the connection after its answer; ReadToEnd
        // below returns only then. An extra header is passed without its line end, for example
        // 'Range: bytes=10-19'.
        var request = $"GET {target} HTTP/1.1\r\nHost: {host}\r\n{(header is null ? "" : header + "\r\n")}Connection: close\r\n\r\n";
        stream.Write(Encoding.ASCII.GetBytes(request));
        // Latin-1 maps each byte to one character, so a binary body can be read as text along with
        // the headers.
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var response = reader.ReadToEnd();
        // The status is the second word of the response: 'HTTP/1.1 206 Partial Content' gives 206.
        // An empty answer has no second word and fails here.
        var status = int.Parse(response.Split(' ')[1], CultureInfo.InvariantCulture);
        return (status, response);
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);

    /// <summary>
    /// xUnit calls this after each test case. The nginx and display of a test are held in using
    /// variables inside it, so they are disposed before the folder.
    /// </summary>
    public void Dispose() => _folder.Dispose();
}
