/*
 * Checks when a launch plan decides to run the embedded servers, and what becomes of its settings
 * once those servers report their addresses and keys. The tests set up a LaunchBed, turn a command
 * line into a plan or a refusal through it, and look at UsesEmbeddedServers and Settings. A plan
 * that uses the servers may lack keys at first; WithEmbeddedServers then takes the set-up and
 * returns a new decision, which can itself be a refusal.
 */
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher.Tests.Plan;

/// <summary>A development run with no server named serves the sample game itself; naming any server, or a player build, turns that off.</summary>
public sealed class EmbeddedServersTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the folder, variables and baked settings
    /// changed by one case are not seen by the next.
    /// </summary>
    private readonly LaunchBed _bed = new();

    /// <summary>
    /// The braces hold places for values filled in at run time, since the paths exist only once a
    /// bed has made its folder.
    /// </summary>
    public static TheoryData<string, string[], bool> Runs => new()
    {
        { "nothing named", [], true },
        { "only keys named", ["--manifest-public-key", "{public-key}", "--signing-key-file", "{key-file}"], true },
        { "a release gate named", ["--gate-address", "http://127.0.0.1"], false },
        { "a test gate named", ["--test-gate-address", "http://127.0.0.1"], false },
        { "a content server named", ["--content-server", "http://127.0.0.1:9"], false },
        { "a settings file named", ["--settings", "{settings}"], false },
        { "a gallery", ["--gallery"], false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheEmbeddedServersRunOnlyWhenNothingIsNamed(string what, string[] arguments, bool embedded)
    {
        _ = what;
        // Written for each row, but read only by the row whose arguments name it.
        var settings = _bed.Write("settings.json", $$"""{ "ManifestPublicKey": "{{LaunchBed.PublicKey}}" }""");
        // These two lines supply both keys, so a row that names a server and no keys is still
        // accepted; Plan would fail the test on a refusal.
        _bed.BakedSettings = new ShellSettings { ManifestPublicKey = LaunchBed.PublicKey };
        _bed.Variables[ShellSettings.SigningKeyVariable] = LaunchBed.SigningKey;
        string Fill(string text) => text.Replace("{settings}", settings, StringComparison.Ordinal)
            .Replace("{public-key}", LaunchBed.PublicKey, StringComparison.Ordinal).Replace("{key-file}", _bed.KeyFile, StringComparison.Ordinal);

        Assert.Equal(embedded, _bed.Plan([.. arguments.Select(Fill)]).UsesEmbeddedServers);
    }

    [Fact]
    public void WithTheEmbeddedServersTheSettingsWaitForTheirAddressesAndKeys()
    {
        // No public key and no content-signing key anywhere: the servers make both.
        var plan = _bed.Plan("--headless");

        Assert.True(plan.UsesEmbeddedServers);
        // The absent key is left null here instead of being refused, unlike in a player build.
        Assert.Null(plan.Settings.ManifestPublicKey);
    }

    [Fact]
    public void APlayerBuildHasNoEmbeddedServersAndChecksTheSettingsItRunsOn()
    {
        _bed.PlayerBuild = true;

        // Make and a search of the problems are used because Refusal demands exactly one problem,
        // and this bed has no signing key either.
        var decision = _bed.Make("--headless");

        Assert.Null(decision.Plan);
        Assert.Contains(decision.Problems, p => p.Message.StartsWith("The setting ManifestPublicKey is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void TheServersAddressesAndKeysArePointedAtOnceTheyListen()
    {
        var plan = _bed.Plan("--headless", "--manifest-public-key", LaunchBed.PublicKey);

        // One gate address is given for two settings: both the release gate and the test gate must
        // end up at it.
        var pointed = plan.WithEmbeddedServers(new EmbeddedServerSetup("http://127.0.0.3", "http://127.0.0.1:4567", LaunchBed.PublicKey, LaunchBed.SigningKey)).Plan!;

        Assert.Equal("http://127.0.0.3", pointed.Settings.ReleaseGateAddress);
        Assert.Equal("http://127.0.0.3", pointed.Settings.TestGateAddress);
        Assert.Equal("http://127.0.0.1:4567", pointed.Settings.ContentServerAddress);
        Assert.Equal(LaunchBed.SigningKey, pointed.Settings.ContentSigningKey);
        Assert.True(pointed.Headless);
        // The plan itself is a value: pointing makes a new one.
        Assert.Equal(new ShellSettings().ReleaseGateAddress, plan.Settings.ReleaseGateAddress);
    }

    [Fact]
    public void AnUnusableServerSetUpEndsTheRunWithCode3()
    {
        var plan = _bed.Plan("--headless");

        // "short" has 5 characters where 32 are expected, so the set-up is refused with code 3,
        // not the 2 of a bad command line.
        var decision = plan.WithEmbeddedServers(new EmbeddedServerSetup("http://127.0.0.1", "http://127.0.0.1:4567", LaunchBed.PublicKey, "short"));

        Assert.Null(decision.Plan);
        Assert.Equal(3, decision.ExitCode);
        Assert.StartsWith("The embedded servers' set-up is not usable: The setting ContentSigningKey", Assert.Single(decision.Problems).Message);
    }

    [Fact]
    public void TheServersSetUpNeverShowsItsSigningKey() =>
        Assert.DoesNotContain(LaunchBed.SigningKey, new EmbeddedServerSetup("http://127.0.0.1", "http://127.0.0.1:1", LaunchBed.PublicKey, LaunchBed.SigningKey).ToString());

    public void Dispose() => _bed.Dispose();
}
