using System.Text.Json.Nodes;
using Orvanta.Engine.IO;
using Orvanta.Tests.Shared;

namespace Orvanta.EndToEnd.Tests;

/// <summary>Settings, keys and options are checked before anything starts, and each refusal names what to change.</summary>
public sealed class StartChecksTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly string _file;
    private readonly string _folder;
    private readonly string _openKey;

    public StartChecksTests()
    {
        _file = Path.Combine(_data.Path, "a-file.txt");
        File.WriteAllText(_file, "not a folder");
        _folder = Directory.CreateDirectory(Path.Combine(_data.Path, "a-folder")).FullName;
        _openKey = Path.Combine(_data.Path, "open.key");
        File.WriteAllText(_openKey, TestKeys.SigningKey);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_openKey, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
    }

    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--exit-after", "soon"], "--exit-after is 'soon'; expected a number of seconds" },
        { ["--exit-after", "NaN"], "--exit-after is 'NaN'" },
        { ["--exit-after", "1e309"], "--exit-after is '1e309'" },
        { ["--exit-after", "-1"], "--exit-after is '-1'" },
        { ["--env", "debug"], "--env is 'debug'; expected a whole number" },
        { ["--data-dir", "{file}"], "--data-dir is '{file}', which is a file; expected a folder" },
        { ["--data-dir", ""], "--data-dir is empty; expected a folder" },
        { ["--report", "{folder}"], "--report is '{folder}', which is a folder; expected the path of a file" },
        { ["--screenshot", "{folder}"], "--screenshot is '{folder}', which is a folder" },
        { ["--gate-address", "http://127.0.0.1:9000"], "--gate-address is 'http://127.0.0.1:9000', which names port 9000; expected scheme and host only" },
        { ["--gate-address", "https://gate.example.com:443"], "which names port 443" },
        { ["--gate-address", "http://127.0.0.1/gate"], "which has more than a scheme and a host" },
        { ["--test-gate-address", "gate.example.com"], "--test-gate-address is 'gate.example.com', which is not an http or https address" },
        { ["--content-server", "ftp://127.0.0.1"], "--content-server is 'ftp://127.0.0.1', which is not an http or https address" },
        { ["--manifest-public-key", "bm90IGEga2V5"], "--manifest-public-key is not a usable key" },
        { ["--manifest-public-key", ""], "--manifest-public-key is missing" },
        { ["--signing-key-file", "{open-key}"], "can be read by other users (mode 644); make it readable by its owner only: chmod 600 '{open-key}'" },
        { ["--signing-key-file", "{folder}/none.key"], "content-signing key file '{folder}/none.key' does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task ABadOptionIsRefusedAtStartByName(string[] option, string message)
    {
        // Everything else is good, so the one bad value is what stops the start.
        string[] good = ["--exit-after", "5", "--data-dir", _data.Path, "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments];
        var others = good.Chunk(2).Where(pair => pair[0] != option[0]).SelectMany(pair => pair);

        var run = await LauncherProcess.RunAsync(["--headless", .. others, .. option.Select(Fill)]);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}:\n{run.All}");
        Assert.Contains(Fill(message), run.StandardError);
    }

    public static TheoryData<string, string> BadSettings => new()
    {
        { """{ "ReleaseGateAdress": "http://127.0.0.1" }""", "has an unknown setting 'ReleaseGateAdress' (did you mean ReleaseGateAddress?)" },
        { """{ "ContentSigningKey": "x" }""", "has an unknown setting 'ContentSigningKey'" },
        { """{ "ReleaseGateAddress": null }""", "The setting ReleaseGateAddress is empty; expected scheme and host only" },
        { """{ "TestGateAddress": "http://127.0.0.1:8080" }""", "The setting TestGateAddress is 'http://127.0.0.1:8080', which names port 8080" },
        { """{ "ContentServerAddress": null }""", "The setting ContentServerAddress is empty" },
        { """{ "ManifestPublicKey": "" }""", "The setting ManifestPublicKey is missing" },
        { """{ "ManifestPublicKey": "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----" }""", "The setting ManifestPublicKey is not a usable key" },
        { """{ "ContentSigningKeyFile": null }""", "No content-signing key: set the environment variable ORVANTA_CONTENT_SIGNING_KEY" },
        { """{ "ContentSigningKeyFile": "{open-key}" }""", "chmod 600 '{open-key}'" },
        { """{ "ContentSigningKeyFile": "{short-key}" }""", "(from the file '{short-key}') has 5 characters; expected 32 letters and digits" },
        { """{ "ScrambleOffset": 200 }""", "The setting ScrambleOffset is 200; expected a whole number from 1 to 127" },
        { """{ "BundleXorKey": 300 }""", "is not valid" },
        { """{ "AppleAppId": "" }""", "The setting AppleAppId is empty" },
        { """[ "ReleaseGateAddress" ]""", "holds array; expected one JSON object of settings" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task ABadSettingIsRefusedAtStartByName(string change, string message)
    {
        var shortKey = Path.Combine(_data.Path, "short.key");
        AtomicFile.WriteAllText(shortKey, "abcde", ownerOnly: true);
        var settings = new JsonObject
        {
            ["ReleaseGateAddress"] = "http://127.0.0.1",
            ["TestGateAddress"] = "http://127.0.0.1",
            ["ContentServerAddress"] = "http://127.0.0.1:9",
            ["ManifestPublicKey"] = TestKeys.PublicKey,
            ["ContentSigningKeyFile"] = TestKeys.SigningKeyFile,
        };
        var changed = JsonNode.Parse(Fill(change).Replace("{short-key}", shortKey, StringComparison.Ordinal))!;
        if (changed is JsonObject members)
        {
            foreach (var (name, value) in members.ToList())
            {
                members.Remove(name);
                settings[name] = value;
            }
        }
        var file = Path.Combine(_data.Path, "settings.json");
        File.WriteAllText(file, changed is JsonObject ? settings.ToJsonString() : changed.ToJsonString());

        var run = await LauncherProcess.RunAsync(["--headless", "--exit-after", "5", "--data-dir", _data.Path, "--settings", file]);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}:\n{run.All}");
        Assert.Contains(Fill(message).Replace("{short-key}", shortKey, StringComparison.Ordinal), run.StandardError);
    }

    [Fact]
    public void AReportToABadPathFromAScriptIsAnsweredWithAnErrorAndTheShellGoesOn()
    {
        using var shell = LauncherProcess.Start(
            ["--headless", "--data-dir", _data.Path, "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments]);
        var bad = Path.Combine(_file, "report.json");

        var answer = shell.Ask("report " + bad, "error report " + bad);

        Assert.StartsWith($"error report {bad}: ", answer);
        Assert.False(shell.HasExited);
        Assert.True(shell.Report().GetProperty("frames").GetInt64() > 0);
        Assert.Equal(0, shell.Quit());
    }

    [Fact]
    public async Task ASecondShellOnTheSameDataFolderSaysAnotherIsRunningAndExits()
    {
        string[] arguments = ["--headless", "--data-dir", _data.Path, "--gate-address", "http://127.0.0.1", "--content-server", "http://127.0.0.1:9", .. TestKeys.Arguments];
        using var first = LauncherProcess.Start(arguments);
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

    [Fact]
    public async Task TheEmbeddedDefaultMakesItsContentKeyOwnerOnlyAndRefusesOneOthersCanRead()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string[] arguments = ["--headless", "--exit-after", "0", "--data-dir", _data.Path];

        var first = await LauncherProcess.RunAsync(arguments);

        Assert.True(first.ExitCode == 0, first.All);
        var key = Path.Combine(_data.Path, "dev", "keys", "content-signing.key");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_data.Path, "dev", "keys", "manifest.pem")));

        File.SetUnixFileMode(key, (UnixFileMode)0b110_100_100);
        var opened = await LauncherProcess.RunAsync(arguments);

        Assert.Equal(3, opened.ExitCode);
        Assert.Contains($"chmod 600 '{key}'", opened.StandardError);
    }

    private string Fill(string text) => text
        .Replace("{file}", _file, StringComparison.Ordinal)
        .Replace("{folder}", _folder, StringComparison.Ordinal)
        .Replace("{open-key}", _openKey, StringComparison.Ordinal);

    public void Dispose() => _data.Dispose();
}
