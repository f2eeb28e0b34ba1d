/*
 * Runs the launcher as a separate process with bad options, blocked paths, a held lock or damaged
 * files, and checks exit code, messages and files left behind. Most tests run it to its end with
 * RunAsync; those that need a live shell use Start, ask it for reports and then Quit. The test
 * runner builds a new instance for each case, so each gets its own temporary folder, which serves
 * as data folder and as the place for input files. The later tests start twice on one folder,
 * because the second start must cope with what the first one left there.
 */
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>How a start that is refused, or a run that cannot finish its work, ends for the script that started it: the exit code and the message.</summary>
public sealed class StartChecksTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// A plain file used as the parent of other paths: nothing can be created below it, so such a
    /// path fails whatever rights the user has.
    /// </summary>
    private readonly string _file;
    private readonly string _openKey;

    public StartChecksTests()
    {
        _file = Path.Combine(_data.Path, "a-file.txt");
        File.WriteAllText(_file, "not a folder");
        _openKey = Path.Combine(_data.Path, "open.key");
        File.WriteAllText(_openKey, TestKeys.SigningKey);
        if (!OperatingSystem.IsWindows())
        {
            // This is mode 644. The read bits for group and others are what gets the key refused;
            // the key text itself is the usual test key.
            File.SetUnixFileMode(_openKey, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
    }

    /// <summary>
    /// The data is static and cannot know an instance's temporary paths, so options and messages
    /// carry placeholders in braces that Fill replaces inside the test.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "a bad option", ["--exit-after", "soon"], "orvanta-shell: --exit-after is 'soon'; expected a number of seconds" },
        { "a misspelt setting", ["--settings", "{misspelt}"], "has an unknown setting 'ReleaseGateAdress' (did you mean ReleaseGateAddress?)" },
        { "a key others can read", ["--signing-key-file", "{open-key}"], "chmod 600 '{open-key}'" },
        { "a data folder that cannot be made", ["--data-dir", "{file}/data"], "--data-dir '{file}/data' cannot be used as the data folder" },
    };

    /// <summary>The plan's checks are tested in-process (tests/Launcher.Tests); these are the exit code and the message as a script sees them.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedStartExitsWith2AndSaysWhy(string what, string[] option, string message)
    {
        // The first value only labels the case in the test results.
        _ = what;
        File.WriteAllText(Path.Combine(_data.Path, "misspelt.json"), """{ "ReleaseGateAdress": "http://127.0.0.1" }""");
        string[] good = ["--exit-after", "5", "--data-dir", _data.Path, "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments];
        // The option under test takes the place of its valid pair instead of appearing twice: for
        // "--exit-after soon" the pair "--exit-after 5" is dropped and the rest stays, so one
        // thing is wrong per case. This needs the list to be strict name and value pairs; a lone
        // flag in it would shift every later pair.
        var others = good.Chunk(2).Where(pair => pair[0] != option[0]).SelectMany(pair => pair);

        var run = await LauncherProcess.RunAsync(["--headless", .. others, .. option.Select(Fill)]);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}:\n{run.All}");
        Assert.Contains(Fill(message), run.StandardError);
        // The open key file holds this same text, so a message that quoted the file's content
        // would fail here.
        Assert.DoesNotContain(TestKeys.SigningKey, run.All);
    }

    [Fact]
    public async Task AReportThatCannotBeWrittenAtTheEndExitsWith5()
    {
        // The report's folder would have to be a-file.txt, which is a file, so the write fails
        // only once the run is ending.
        var report = Path.Combine(_file, "report.json");

        var run = await LauncherProcess.RunAsync(
            ["--headless", "--exit-after", "0", "--data-dir", _data.Path, "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", "--report", report, .. TestKeys.Arguments]);

        Assert.True(run.ExitCode == 5, $"exit code {run.ExitCode}:\n{run.All}");
        Assert.Contains($"--report: could not write '{report}'", run.StandardError);
    }

    [Fact]
    public void AReportToABadPathFromAScriptIsAnsweredWithAnErrorAndTheShellGoesOn()
    {
        using var shell = LauncherProcess.Start(
            ["--headless", "--data-dir", _data.Path, "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments]);
        // The same kind of path as in the test above, but sent to a running shell, where the
        // failure must come back as an answer and not end the process.
        var bad = Path.Combine(_file, "report.json");

        var answer = shell.Ask("report " + bad, "error report " + bad);

        Assert.StartsWith($"error report {bad}: ", answer);
        Assert.False(shell.HasExited);
        // The next report is written, possibly in the same first frame as the refused one.
        Assert.True(shell.Report().GetProperty("frames").GetInt64() >= 0);
        Assert.Equal(0, shell.Quit());
    }

    [Fact]
    public async Task ASecondShellOnTheSameDataFolderSaysAnotherIsRunningAndExits()
    {
        string[] arguments = ["--headless", "--data-dir", _data.Path, "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments];
        using var first = LauncherProcess.Start(arguments);
        // Waiting for an answer makes sure the first shell is up before the second starts;
        // otherwise the two could race for the folder.
        first.Report();

        var second = await LauncherProcess.RunAsync(arguments);

        Assert.Equal(6, second.ExitCode);
        Assert.Contains($"Another Orvanta Shell is already running with the data folder '{_data.Path}'", second.StandardError);
        Assert.False(first.HasExited);
        Assert.Equal(0, first.Quit());
        // The lock goes with the process: the next start takes the folder.
        using var third = LauncherProcess.Start(arguments);
        third.Report();
        Assert.Equal(0, third.Quit());
    }

    /// <summary>
    /// A trailing slash in the entry means that a folder is put in the way, no slash means a file.
    /// The test itself fills in {data}.
    /// </summary>
    public static TheoryData<string, string, string> WrongEntries => new()
    {
        { "the log folder is a file", "logs", "the log's folder '{data}/logs' is a file" },
        { "the log file is a folder", "logs/shell.log/", "the log file '{data}/logs/shell.log' is a folder" },
        { "the lock file is a folder", "shell.lock/", "'{data}/shell.lock' is a folder, where the shell keeps its lock file" },
    };

    /// <summary>A data folder holding a file where a folder belongs, or the other way round, is refused by name: never a crash, never "another shell is running".</summary>
    [Theory]
    [MemberData(nameof(WrongEntries))]
    public async Task ADataFolderWithAnEntryOfTheWrongKindExitsWith2AndNamesIt(string what, string entry, string message)
    {
        _ = what;
        var data = Path.Combine(_data.Path, "data");
        // Without the trim, GetDirectoryName would only strip the slash and return the entry
        // itself. For "logs/shell.log/" the parent is now data/logs, and shell.log is then made as
        // a folder in it; for "logs" the parent is the data folder, and logs becomes a file.
        var path = Path.Combine(data, entry.TrimEnd('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (entry.EndsWith('/'))
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            File.WriteAllText(path, "in the way");
        }

        var run = await LauncherProcess.RunAsync(["--headless", "--exit-after", "0", "--data-dir", data, "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments]);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}:\n{run.All}");
        Assert.Contains(message.Replace("{data}", data, StringComparison.Ordinal), run.StandardError);
        Assert.DoesNotContain("Unhandled exception", run.All);
    }

    [Fact]
    public async Task AReadOnlyDataFolderIsNotTakenForAnotherShellRunning()
    {
        // Without unshare the case cannot be set up, and the early return counts as a pass.
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/bin/unshare"))
        {
            return;
        }
        var data = Path.Combine(_data.Path, "data");
        Directory.CreateDirectory(data);
        // The data folder is mounted read-only in a mount namespace of the launcher alone.
        var readOnly = $"mount --bind '{data}' '{data}' && mount -o remount,bind,ro '{data}' && exec \"$@\"";

        // The unshare options give the process root rights inside its own user namespace, which
        // mounting needs, and its own mount table. The folder is bound to itself first because
        // only a mount point can be remounted read-only. The last "sh" becomes $0, so that "$@" is
        // exactly the launcher's command line.
        var run = await LauncherProcess.RunAsync(
            ["--headless", "--exit-after", "0", "--data-dir", data, "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments],
            wrapper: ["unshare", "-rm", "sh", "-c", readOnly, "sh"]);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}:\n{run.All}");
        Assert.Contains($"--data-dir '{data}' cannot be used as the data folder: its lock file '{data}/shell.lock' cannot be written (Read-only file system", run.StandardError);
        Assert.DoesNotContain("Another Orvanta Shell", run.All);
    }

    /// <summary>
    /// The files deleted from dev/keys between the two runs. The first case leaves manifest.pem
    /// without its manifest.pub.
    /// </summary>
    public static TheoryData<string, string[]> LostKeyFiles => new()
    {
        { "a kill between the two writes of a new pair", ["manifest.pub"] },
        { "both halves", ["manifest.pem", "manifest.pub"] },
    };

    /// <summary>The one-command run repairs its keys and its package itself: losing a key file never makes every later start refuse the manifest.</summary>
    [Theory]
    [MemberData(nameof(LostKeyFiles))]
    public async Task TheEmbeddedDefaultStillReachesTheGameAfterItsManifestKeyFilesAreLost(string what, string[] lost)
    {
        _ = what;
        var report = Path.Combine(_data.Path, "report.json");
        string[] arguments = ["--headless", "--exit-on-game-frame", "--exit-after", "60", "--data-dir", _data.Path, "--report", report];
        // The first run has to succeed, since it creates the keys and the package that the second
        // run finds.
        Assert.True((await LauncherProcess.RunAsync(arguments)).ExitCode == 0);
        Assert.Contains("GameInitialize", SceneObjects(report));

        foreach (var file in lost)
        {
            File.Delete(Path.Combine(_data.Path, "dev", "keys", file));
        }
        // With the old report gone, the scene objects read below can only come from the second
        // run.
        File.Delete(report);
        var again = await LauncherProcess.RunAsync(arguments);

        Assert.True(again.ExitCode == 0, again.All);
        Assert.True(SceneObjects(report).Contains("GameInitialize"), again.All);
        Assert.True(File.Exists(Path.Combine(_data.Path, "dev", "keys", "manifest.pub")));
    }

    /// <summary>"Verify the game files" from the command line: a damaged cached file is found, downloaded again, and the run report says so.</summary>
    [Fact]
    public async Task VerifyFindsADamagedCachedFileRepairsItAndReportsIt()
    {
        var report = Path.Combine(_data.Path, "report.json");
        string[] arguments = ["--headless", "--exit-on-game-frame", "--exit-after", "60", "--data-dir", _data.Path, "--report", report];
        Assert.True((await LauncherProcess.RunAsync(arguments)).ExitCode == 0);
        var bundles = Path.Combine(_data.Path, "Packages", "DefaultPackage", "bundles");
        // Sorting by ordinal name picks the same file whatever order the file system lists them
        // in.
        var damaged = Directory.GetFiles(bundles, "*.bundle").OrderBy(f => f, StringComparer.Ordinal).First();
        var good = File.ReadAllBytes(damaged);
        // The copy keeps the good bytes untouched for the comparison at the end.
        var bytes = (byte[])good.Clone();
        // Flips the lowest bit of the middle byte, for example 0x40 to 0x41. The length stays the
        // same, so a check of file size alone would miss it.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(damaged, bytes);
        File.Delete(report);

        var run = await LauncherProcess.RunAsync([.. arguments, "--verify"]);

        Assert.True(run.ExitCode == 0, run.All);
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var check = document.RootElement.GetProperty("cachedFiles");
        // Comparing the whole list also fails if an intact file is reported as damaged.
        Assert.Equal([Path.GetFileName(damaged)], check.GetProperty("damaged").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("GameInitialize", SceneObjects(report));
        Assert.Equal(good, File.ReadAllBytes(damaged));
    }

    /// <summary>
    /// The names are copied into a list before the document is disposed, as its elements cannot be
    /// read afterwards.
    /// </summary>
    private static List<string?> SceneObjects(string report)
    {
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        return document.RootElement.GetProperty("sceneObjects").EnumerateArray().Select(o => o.GetString()).ToList();
    }

    [Fact]
    public async Task TheEmbeddedDefaultMakesItsContentKeyOwnerOnlyAndRefusesOneOthersCanRead()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // No key options are passed, so the launcher makes its own keys under dev/keys, even in a
        // run that ends at once.
        string[] arguments = ["--headless", "--exit-after", "0", "--data-dir", _data.Path];

        var first = await LauncherProcess.RunAsync(arguments);

        Assert.True(first.ExitCode == 0, first.All);
        var key = Path.Combine(_data.Path, "dev", "keys", "content-signing.key");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_data.Path, "dev", "keys", "manifest.pem")));

        // The bits spell mode 644: the owner reads and writes, group and others read.
        File.SetUnixFileMode(key, (UnixFileMode)0b110_100_100);
        var opened = await LauncherProcess.RunAsync(arguments);

        // A key from the data folder that others can read ends with 3, while one named by
        // --signing-key-file ends with 2 in the refusal cases above.
        Assert.Equal(3, opened.ExitCode);
        Assert.Contains($"chmod 600 '{key}'", opened.StandardError);
    }

    /// <summary>
    /// Used for options and expected messages alike, so both name the same path: "{file}/data"
    /// becomes the path of a-file.txt followed by /data. Text without a placeholder, such as
    /// "soon", comes back unchanged.
    /// </summary>
    private string Fill(string text) => text
        .Replace("{misspelt}", Path.Combine(_data.Path, "misspelt.json"), StringComparison.Ordinal)
        .Replace("{file}", _file, StringComparison.Ordinal)
        .Replace("{open-key}", _openKey, StringComparison.Ordinal);

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the shells that worked in this folder.
    /// </summary>
    public void Dispose() => _data.Dispose();
}
