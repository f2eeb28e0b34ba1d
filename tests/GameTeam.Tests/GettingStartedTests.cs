using System.Text.Json;
using System.Text.RegularExpressions;
using Orvanta.Tests.Shared;
using Xunit.Abstractions;

namespace Orvanta.GameTeam.Tests;

/// <summary>
/// docs/getting-started.md, every command in its order, from an empty folder outside the
/// repository with the local feed as the only source of our packages. Where a command would open
/// a window or run until stopped, the test adds what a script needs: --headless, a report, a
/// data folder, an exit once the game has drawn its first frame; the gate's loopback address is
/// one of the test's own, so that port 8080 is free. It then checks what the page promises.
/// </summary>
[Collection(GameTeamCollection.Name)]
public sealed partial class GettingStartedTests : IDisposable
{
    private const string FeedPlaceholder = "/path/to/orvanta-feed";
    private readonly GameTeamBed _bed = new();
    private readonly string _host = $"127.81.{Environment.ProcessId % 250}.{Random.Shared.Next(1, 250)}";
    private readonly string _shellData;
    private string _folder;
    private GameTeamBed.Background? _server;
    private int _releaseRuns;

    private readonly ITestOutputHelper _log;

    public GettingStartedTests(ITestOutputHelper log)
    {
        _log = log;
        _folder = _bed.Root;
        _shellData = _bed.Combine("shell-data");
    }

    public void Dispose() => _bed.Dispose();

    private string Game => Path.Combine(_bed.Root, "MyGames", "MyGame");

    [Fact]
    public void EveryCommandOfThePageRunsInOrderAndDoesWhatThePageSays()
    {
        var page = RepositoryFiles.Read("docs/getting-started.md");
        var commands = MarkdownCommands.Of(page);
        Assert.True(commands.Count >= 15, "the page has fewer commands than expected:\n" + string.Join("\n", commands));

        foreach (var command in commands)
        {
            var took = System.Diagnostics.Stopwatch.StartNew();
            Run(command, page);
            _log.WriteLine($"{took.Elapsed.TotalSeconds,6:0.0} s  {command}");
        }

        // Our packages came from the feed, into the team's own package folder.
        Assert.Contains(_bed.Feed, _bed.SourceOf("Orvanta.Sdk", "1.0.0"));
        Assert.True(Directory.Exists(Path.Combine(_bed.Packages, "orvanta-shell", "1.0.0")), "the tools restore into the team's own package folder");
    }

    private void Run(string command, string page)
    {
        if (command.StartsWith("cd ", StringComparison.Ordinal))
        {
            _folder = Path.GetFullPath(Path.Combine(_folder, command[3..].Trim()));
        }
        else if (command == "dotnet orvanta-shell dev")
        {
            DevRun();
        }
        else if (command == "dotnet orvanta-shell dev --watch")
        {
            WatchRun();
        }
        else if (command.StartsWith("dotnet orvanta-serve ", StringComparison.Ordinal))
        {
            _server = _bed.StartBackground(command + " --host " + _host, _folder);
            _server.WaitFor(o => o.Contains("Serving content from", StringComparison.Ordinal), "the server's first line", 60);
        }
        else if (command.StartsWith("dotnet orvanta-shell --gate-address", StringComparison.Ordinal))
        {
            ReleaseRun(command);
        }
        else if (command.StartsWith("tools/publish.sh ", StringComparison.Ordinal))
        {
            PlayerBuild(command, JsonBlock(page));
        }
        else
        {
            var output = _bed.Succeed(command.Replace(FeedPlaceholder, _bed.Feed, StringComparison.Ordinal), _folder);
            After(command, output);
        }
    }

    /// <summary>What the page says a command does, checked right after it.</summary>
    private void After(string command, string output)
    {
        switch (command)
        {
            case "dotnet new orvanta-game -n MyGame":
                Assert.True(File.Exists(Path.Combine(_folder, "MyGame", "GameInitialize.cs")), output);
                // A second one in the same place is refused, naming a file it would overwrite.
                var (code, clash) = _bed.Run(command, _folder);
                Assert.NotEqual(0, code);
                Assert.Contains("--force", clash);
                Assert.Contains("MyGame.csproj", clash);
                break;
            case "dotnet build":
                Assert.True(File.Exists(Path.Combine(Game, "Content", "Assets", "Src", "Dll", "HotUpdate", "Assembly-CSharp.dll.bytes")), output);
                // The layers are compiled against, never copied beside the game.
                Assert.Equal(["Assembly-CSharp.dll"], Directory.GetFiles(Path.Combine(Game, "bin"), "*.dll", SearchOption.AllDirectories).Select(Path.GetFileName));
                break;
            case "dotnet build -t:OrvantaPack -p:OrvantaPackageVersion=1":
                Assert.Contains("Built DefaultPackage version 1, release 1", output);
                break;
            case "dotnet build -t:OrvantaPack -p:OrvantaPackageVersion=2":
                Assert.Contains("Built DefaultPackage version 2, release 2", output);
                Assert.Matches(@"changed\s+assets_ui_main\.atlas ", output);
                Assert.Contains("A client on version 1 downloads 1 bundles", output);
                break;
            case "dotnet test Tests":
                Assert.Contains("Passed!", output);
                break;
        }
    }

    private static JsonElement Report(string file)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(file));
        return document.RootElement.Clone();
    }

    private static IEnumerable<string?> Strings(JsonElement report, string property) => report.GetProperty(property).EnumerateArray().Select(e => e.GetString());

    private void DevRun()
    {
        var report = _bed.Combine("dev.json");
        var output = _bed.Succeed($"dotnet orvanta-shell dev --headless --exit-on-game-frame --lang English --report {report}", _folder);

        var shown = Report(report);
        // The template's scene replaced the shell's: the patch window, the other loading screens and the entry object (with the update and its fake progress) are gone.
        var objects = Strings(shown, "sceneObjects").ToList();
        Assert.Contains("GameInitialize", objects);
        Assert.Contains("MyGame", objects);
        Assert.Empty(objects.Intersect(["PatchCanvas", "TipsCanvas", "SplashCanvas", "StartApp"]));
        Assert.Equal(JsonValueKind.Null, shown.GetProperty("tip").ValueKind);
        Assert.Contains("Welcome to MyGame! [#smile]", Strings(shown, "labels"));
        Assert.False(shown.GetProperty("dialogShown").GetBoolean(), output);
        Assert.True(Directory.Exists(Path.Combine(Game, "obj", "orvanta-shell")), "the data folder is the project's own");
    }

    /// <summary>The watch loop: the greeting changes in the code, and the shell that starts again shows it, after one build.</summary>
    private void WatchRun()
    {
        var report = _bed.Combine("watch.json");
        var texts = Path.Combine(Game, "Texts.cs");
        var original = File.ReadAllText(texts);
        // A debug run logs the embedded content server's requests: which bundles each start fetched.
        var watch = _bed.StartBackground($"dotnet orvanta-shell dev --watch --headless --exit-on-game-frame --lang English --env 0 --report {report}", _folder);
        watch.WaitFor(_ => ShowsLabel(report, "Welcome to MyGame! [#smile]"), "the first start's report");
        watch.WaitFor(o => o.Contains("the shell ended", StringComparison.Ordinal), "the first shell's end");

        File.WriteAllText(texts, original.Replace("Welcome to MyGame!", "Hello again from MyGame!", StringComparison.Ordinal));
        watch.WaitFor(_ => ShowsLabel(report, "Hello again from MyGame! [#smile]"), "the changed greeting on the screen");

        Assert.Equal(1, Regex.Count(watch.Output, "changed; building"));
        watch.Process.Kill(entireProcessTree: true);
        watch.Process.WaitForExit();
        File.WriteAllText(texts, original);
        // The second start packed a new release and fetched its one changed bundle, the game assembly's.
        var log = File.ReadAllText(Path.Combine(Game, "obj", "orvanta-shell", "logs", "shell.log"));
        var second = log[log.LastIndexOf("Packed the game in", StringComparison.Ordinal)..];
        var fetched = Regex.Matches(second, @"Content server: GET /\S*/([^/ ]+\.bundle) 200 ").Select(m => m.Groups[1].Value).ToList();
        Assert.True(fetched.Count == 1 && fetched[0].StartsWith("assets_src_dll_hotupdate_", StringComparison.Ordinal), "the second start fetched " + string.Join(", ", fetched));
    }

    private static bool ShowsLabel(string report, string text)
    {
        try
        {
            return File.Exists(report) && Strings(Report(report), "labels").Contains(text);
        }
        catch (JsonException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>The shell against the served release: the first start fetches everything, the second only the changed atlas.</summary>
    private void ReleaseRun(string command)
    {
        _releaseRuns++;
        var before = BundleRequests().Count;
        var report = _bed.Combine($"release-{_releaseRuns}.json");
        var output = _bed.Succeed(command.Replace("127.0.0.1", _host, StringComparison.Ordinal) + $" --headless --exit-on-game-frame --data-dir {_shellData} --report {report}", _folder);

        var shown = Report(report);
        Assert.Equal(_releaseRuns.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.GetProperty("packageVersion").GetString());
        Assert.Contains("GameInitialize", Strings(shown, "sceneObjects"));
        var fetched = BundleRequests().Skip(before).ToList();
        if (_releaseRuns == 1)
        {
            Assert.Equal(Directory.GetFiles(Path.Combine(Game, "publish", "server", "CDN", "Android", "MORVA", "V1.0.0"), "*.bundle").Length, fetched.Count);
        }
        else
        {
            Assert.True(fetched.Count == 1, "the second start fetched " + string.Join(", ", fetched) + "\n" + output);
            Assert.StartsWith("assets_ui_main.atlas_", fetched[0]);
        }
    }

    /// <summary>The bundles the server sent, in order, by its request log.</summary>
    private List<string> BundleRequests() =>
        (_server?.Output ?? "").Split('\n')
            .Select(line => BundleRequest().Match(line))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value)
            .ToList();

    [GeneratedRegex(@"^GET /\S*/([^/ ]+\.bundle) (200|206) ")]
    private static partial Regex BundleRequest();

    /// <summary>The player build of the page's settings, made in the repository, playing the served release.</summary>
    private void PlayerBuild(string command, string settingsJson)
    {
        var publicKey = File.ReadAllText(Path.Combine(Game, "keys", "manifest.pub")).Trim();
        File.WriteAllText(Path.Combine(Game, "release-settings.json"),
            settingsJson.Replace("PUBLIC_KEY", publicKey, StringComparison.Ordinal).Replace("127.0.0.1", _host, StringComparison.Ordinal));
        var output = _bed.Combine("player");
        var line = command.Replace("../MyGames/MyGame/", Game + "/", StringComparison.Ordinal) + " --output " + output;
        var (code, text) = _bed.RunInRepository(line, TimeSpan.FromMinutes(10));
        Assert.True(code == 0, $"'{line}' exited with {code}:\n{text}");

        var executable = Directory.GetFiles(output, "orvanta-shell", SearchOption.AllDirectories).Single();
        var report = _bed.Combine("player.json");
        _bed.Succeed($"'{executable}' --headless --exit-on-game-frame --data-dir {_bed.Combine("player-data")} --report {report}", _bed.Root);
        var shown = Report(report);
        Assert.Equal("2", shown.GetProperty("packageVersion").GetString());
        Assert.Contains("GameInitialize", Strings(shown, "sceneObjects"));
    }

    /// <summary>The page's one JSON block (the release settings).</summary>
    private static string JsonBlock(string page)
    {
        var start = page.IndexOf("```json\n", StringComparison.Ordinal) + "```json\n".Length;
        return page[start..page.IndexOf("```", start, StringComparison.Ordinal)];
    }
}
