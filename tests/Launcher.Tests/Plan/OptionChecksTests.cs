/*
 * Checks how command-line options become a launch plan: which values are refused and with what
 * words, which defaults apply, and how given values are converted. Most tests add the option under
 * test to the LaunchBed's NamedServers, which supply good addresses and keys, so nothing else
 * stands in the way of a plan. Accepted command lines go through Plan, single refusals through
 * Refusal, and cases with several problems or printed text through Make. The settings are looked
 * at only after the options themselves are found good.
 */
using Orvanta.Engine.Device;
using Orvanta.Shell;

namespace Orvanta.Launcher.Tests.Plan;

/// <summary>Every option is checked before anything starts, once, and each refusal names the option and what it expects.</summary>
public sealed class OptionChecksTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, so files written by one row do not meet those of another.
    /// </summary>
    private readonly LaunchBed _bed = new();

    /// <summary>
    /// Each row gives one bad option and a part of its refusal. The limit of 31536000 seconds is
    /// 365 days of 86400 seconds. 1e309 is beyond the range of a double and parses to infinity, so
    /// a check for a number alone would let it through. Port 443 is refused although it is the
    /// default for https, because the address may not name a port at all. "Offline, Host" is there
    /// because .NET's enum parsing accepts a list with commas and combines the values.
    /// </summary>
    public static TheoryData<string, string[], string> BadOptions => new()
    {
        { "a word for seconds", ["--exit-after", "soon"], "--exit-after is 'soon'; expected a number of seconds from 0 to 31536000" },
        { "not a number", ["--exit-after", "NaN"], "--exit-after is 'NaN'" },
        { "infinite seconds", ["--exit-after", "1e309"], "--exit-after is '1e309'" },
        { "negative seconds", ["--exit-after", "-1"], "--exit-after is '-1'" },
        { "more than a year", ["--exit-after", "31536001"], "--exit-after is '31536001'" },
        { "no seconds at all", ["--exit-after"], "--exit-after" },
        { "a word for the environment", ["--env", "debug"], "--env is 'debug'; expected a whole number: 0 for debug, 1 for release" },
        { "an environment the host has no meaning for", ["--env", "7"], "--env is '7'; expected a whole number: 0 for debug, 1 for release" },
        { "a negative environment", ["--env", "-1"], "--env is '-1'; expected a whole number: 0 for debug, 1 for release" },
        { "a data folder that is a file", ["--data-dir", "{file}"], "--data-dir is '{file}', which is a file; expected a folder" },
        { "an empty data folder", ["--data-dir", ""], "--data-dir is empty; expected a folder" },
        { "a report that is a folder", ["--report", "{folder}"], "--report is '{folder}', which is a folder; expected the path of a file for the JSON report" },
        { "a report named as a folder", ["--report", "out/"], "--report is 'out/', which is a folder" },
        { "an empty report", ["--report", " "], "--report is empty; expected the path of a file for the JSON report" },
        { "a screenshot that is a folder", ["--screenshot", "{folder}"], "--screenshot is '{folder}', which is a folder; expected the path of a file for the PNG" },
        { "a gate with a port", ["--gate-address", "http://127.0.0.1:9000"], "--gate-address is 'http://127.0.0.1:9000', which names port 9000; expected scheme and host only" },
        { "a gate with the default port", ["--gate-address", "https://gate.example.com:443"], "--gate-address is 'https://gate.example.com:443', which names port 443" },
        { "a gate with a path", ["--gate-address", "http://127.0.0.1/gate"], "--gate-address is 'http://127.0.0.1/gate', which has more than a scheme and a host" },
        { "a test gate without a scheme", ["--test-gate-address", "gate.example.com"], "--test-gate-address is 'gate.example.com', which is not an http or https address" },
        { "a content server over ftp", ["--content-server", "ftp://127.0.0.1"], "--content-server is 'ftp://127.0.0.1', which is not an http or https address" },
        { "a content server with a query", ["--content-server", "http://127.0.0.1:9?a=b"], "--content-server is 'http://127.0.0.1:9?a=b', which carries a query" },
        { "a public key that is no key", ["--manifest-public-key", "bm90IGEga2V5"], "--manifest-public-key is not a usable key" },
        { "an empty public key", ["--manifest-public-key", ""], "--manifest-public-key is missing" },
        { "an empty key file", ["--signing-key-file", ""], "--signing-key-file is empty; expected the path of the file that holds the content-signing key" },
        { "an empty settings file", ["--settings", " "], "--settings is empty; expected the path of a JSON settings file" },
        { "an unknown language", ["--lang", "Klingon"], "--lang 'Klingon' is not a language name. Use one of: " },
        { "an unknown network", ["--network", "wifi"], "--network is 'wifi'; expected none, carrier (mobile data) or lan" },
        { "an unknown option", ["--frobnicate"], "Unrecognized command or argument '--frobnicate'" },
        { "an unknown play mode", ["--play-mode", "Cloud"], "--play-mode 'Cloud' is not a play mode. Use one of: EditorSimulate, Offline, Host, Web, Custom" },
        { "a play mode by number", ["--play-mode", "9"], "--play-mode '9' is not a play mode" },
        { "two play modes that would add up to a third", ["--play-mode", "Offline, Host"], "--play-mode 'Offline, Host' is not a play mode" },
        { "a screenshot without a window", ["--headless", "--screenshot", "x.png"], "--screenshot needs a window, so it cannot be combined with --headless" },
        { "an opener that does not exist", ["--url-opener", "/no/such/opener"], "--url-opener '/no/such/opener' does not exist; expected a program name or path" },
        { "an empty opener", ["--url-opener", ""], "--url-opener is empty; expected a program name or path" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void ABadOptionIsTheOneProblemNamedByTheOption(string what, string[] option, string message)
    {
        _ = what;
        // The file and the folder are made for each row, though only the rows with a placeholder
        // use them.
        var file = _bed.Write("a-file.txt", "not a folder");
        var folder = _bed.MakeFolder("a-folder");
        // Used on the arguments and on the expected message alike, because the refusal quotes the
        // path it was given.
        string Fill(string text) => text.Replace("{file}", file, StringComparison.Ordinal).Replace("{folder}", folder, StringComparison.Ordinal);
        // Everything else is good, so the one bad value is what stops the start, and it is reported once.
        var others = _bed.NamedServers.Chunk(2).Where(pair => pair[0] != option[0]).SelectMany(pair => pair);

        // The option under test goes last, so --exit-after without a value has nothing after it
        // that could be taken for one.
        var problem = _bed.Refusal([.. others, .. option.Select(Fill)]);

        Assert.Contains(Fill(message), problem);
    }

    [Fact]
    public void AllBadOptionsAreReportedTogetherAndTheSettingsWaitForThem()
    {
        // The file has a misspelt setting that would be a problem of its own if it were read. It
        // must not show up, because the bad options end the check before the settings are loaded.
        var decision = _bed.Make("--lang", "Klingon", "--exit-after", "soon", "--settings", _bed.Write("bad.json", "{ \"ReleaseGateAdress\": 1 }"));

        Assert.Equal(2, decision.ExitCode);
        // Collection also checks the count and the order, so a third problem from the settings
        // file would fail here.
        Assert.Collection(decision.Problems, p => Assert.StartsWith("--lang", p.Message), p => Assert.StartsWith("--exit-after", p.Message));
    }

    /// <summary>
    /// " Arabic " shows that spaces around a name are ignored. The last row takes its number from
    /// the enum, so it holds even if the values are renumbered.
    /// </summary>
    public static TheoryData<string, Language> Languages => new()
    {
        { "English", Language.English },
        { "Japanese", Language.Japanese },
        { "ChineseSimplified", Language.ChineseSimplified },
        { " Arabic ", Language.Arabic },
        { ((int)Language.Korean).ToString(System.Globalization.CultureInfo.InvariantCulture), Language.Korean },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void ALanguageIsTakenByNameOrNumber(string text, Language expected) =>
        Assert.Equal(expected, _bed.Plan([.. _bed.NamedServers, "--lang", text]).Language);

    /// <summary>
    /// The mixed cases in the rows, such as "host" and "WEB", must give the same modes as the exact
    /// names.
    /// </summary>
    [Theory]
    [InlineData("Offline", PlayMode.Offline)]
    [InlineData("host", PlayMode.Host)]
    [InlineData("WEB", PlayMode.Web)]
    [InlineData("EditorSimulate", PlayMode.EditorSimulate)]
    [InlineData("Custom", PlayMode.Custom)]
    public void APlayModeIsTakenByNameInAnyCase(string text, PlayMode expected) =>
        Assert.Equal(expected, _bed.Plan([.. _bed.NamedServers, "--play-mode", text]).PlayMode);

    [Theory]
    [InlineData("none", NetworkReachability.None)]
    [InlineData("carrier", NetworkReachability.CarrierData)]
    [InlineData("lan", NetworkReachability.LocalNetwork)]
    public void TheNetworkIsOneOfThree(string text, NetworkReachability expected) =>
        Assert.Equal(expected, _bed.Plan([.. _bed.NamedServers, "--network", text]).Network);

    /// <summary>
    /// Only servers and keys are given, so the other values in the plan are defaults or come from
    /// the bed's environment.
    /// </summary>
    [Fact]
    public void LeftOutOptionsGiveTheDefaults()
    {
        var plan = _bed.Plan(_bed.NamedServers);

        Assert.Equal(Path.Combine(_bed.Folder, "default-data"), plan.DataFolder);
        Assert.Equal(LaunchMode.Game, plan.Mode);
        // 1 stands for release, as the refusal of a bad --env says.
        Assert.Equal(1, plan.HostEnvironment);
        // Without --version-name the plan takes the launcher's own version, which the bed sets to
        // 7.7.7.
        Assert.Equal("7.7.7", plan.VersionName);
        // One negated "or" covers five switches: a single one that is on makes it fail.
        Assert.False(plan.Headless || plan.ControlStdin || plan.ExitOnGameFrame || plan.ForceTestServer || plan.ForceNewPackage);
        // Null means that the option was not given, so the host can tell it apart from a chosen
        // value.
        Assert.Null(plan.Language);
        Assert.Null(plan.Network);
        Assert.Null(plan.PlayMode);
        Assert.Null(plan.ExitAfter);
        Assert.Null(plan.ReportPath);
        Assert.Null(plan.ScreenshotPath);
        Assert.Null(plan.UrlOpener);
    }

    [Fact]
    public void GivenOptionsReachThePlanWithPathsTakenFromTheWorkingFolder()
    {
        // An opener given as a path must exist, or the plan is refused, so the file is written
        // first.
        var opener = _bed.Write("opener.sh", "#!/bin/sh\n");

        var plan = _bed.Plan(
        [
            .. _bed.NamedServers, "--data-dir", "data", "--env", "0", "--version-name", "2.5.0", "--force-test-server", "--force-new-package",
            "--exit-after", "2.5", "--report", "out/report.json", "--screenshot", "shot.png", "--control-stdin", "--exit-on-game-frame",
            "--url-opener", "./opener.sh",
        ]);

        Assert.Equal(Path.Combine(_bed.Folder, "data"), plan.DataFolder);
        Assert.Equal(0, plan.HostEnvironment);
        Assert.Equal("2.5.0", plan.VersionName);
        Assert.True(plan.ForceTestServer && plan.ForceNewPackage && plan.ControlStdin && plan.ExitOnGameFrame);
        Assert.Equal(2.5, plan.ExitAfter);
        // The folder "out" is never made, and a report path inside it is accepted all the same.
        Assert.Equal(Path.Combine(_bed.Folder, "out", "report.json"), plan.ReportPath);
        Assert.Equal(Path.Combine(_bed.Folder, "shot.png"), plan.ScreenshotPath);
        // The "./" is gone from the result: the plan holds the full path of the file, just as
        // Write returned it.
        Assert.Equal(opener, plan.UrlOpener);
        // The plan is made without touching the disk: the data folder is made by the host.
        Assert.False(Directory.Exists(plan.DataFolder));
    }

    /// <summary>
    /// A bare program name is kept as it stands and not joined to the working folder. It is not
    /// checked for existence either, unlike a name with a folder in it.
    /// </summary>
    [Fact]
    public void AnOpenerNamedWithoutAFolderIsLookedUpOnThePathWhenItRuns() =>
        Assert.Equal("xdg-open", _bed.Plan([.. _bed.NamedServers, "--url-opener", "xdg-open"]).UrlOpener);

    [Fact]
    public void AddressesLoseStraySpacesAndTheTrailingSlashOnce()
    {
        // The gate has spaces on both sides and a slash at its end, and the key has a space before
        // it and a line break after it, as pasted text often does. The plan must hold the cleaned
        // values, since later code uses them as they are.
        var plan = _bed.Plan("--gate-address", " http://127.0.0.1/ ", "--test-gate-address", "https://gate-test.example.com/", "--content-server", "http://127.0.0.1:9/",
            "--manifest-public-key", " " + LaunchBed.PublicKey + "\n", "--signing-key-file", _bed.KeyFile);

        Assert.Equal("http://127.0.0.1", plan.Settings.ReleaseGateAddress);
        Assert.Equal("https://gate-test.example.com", plan.Settings.TestGateAddress);
        Assert.Equal("http://127.0.0.1:9", plan.Settings.ContentServerAddress);
        Assert.Equal(LaunchBed.PublicKey, plan.Settings.ManifestPublicKey);
    }

    /// <summary>
    /// When both switches are given, the label gallery wins, whatever the order of the checks for
    /// the other options.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--gallery" }, nameof(LaunchMode.SpriteGallery))]
    [InlineData(new[] { "--label-gallery" }, nameof(LaunchMode.LabelGallery))]
    [InlineData(new[] { "--gallery", "--label-gallery" }, nameof(LaunchMode.LabelGallery))]
    public void AGalleryNeedsNoServersAndNoKeys(string[] arguments, string mode)
    {
        // The bed has no keys and names no servers, so an accepted plan shows that the server
        // settings are not demanded for a gallery.
        var plan = _bed.Plan(arguments);

        Assert.Equal(Enum.Parse<LaunchMode>(mode), plan.Mode);
        Assert.False(plan.UsesEmbeddedServers);
    }

    [Fact]
    public void HelpListsEveryOptionAndStartsNothing()
    {
        var decision = _bed.Make("--help");

        Assert.Null(decision.Plan);
        Assert.Equal(0, decision.ExitCode);
        // The names come from the command line's own definition, so a new option is covered
        // without a change here.
        foreach (var option in new LauncherCommandLine().Root.Options.Select(o => o.Name))
        {
            Assert.Contains(option, decision.Text);
        }
    }

    [Fact]
    public void TheVersionIsPrintedAndStartsNothing()
    {
        var decision = _bed.Make("--version");

        Assert.Null(decision.Plan);
        Assert.Equal(0, decision.ExitCode);
        // Only some text is demanded, so the test does not have to change with each version.
        Assert.False(string.IsNullOrWhiteSpace(decision.Text));
    }

    [Fact]
    public void ARefusalIsPrintedOneProblemALineWithWhereToLookUpTheOptions()
    {
        var error = new StringWriter();
        var output = new StringWriter();

        // Problems belong on the error writer, so a script that reads the standard output gets
        // nothing from a refused start.
        _bed.Make("--lang", "Klingon", "--network", "wifi").WriteTo(output, error);

        Assert.Empty(output.ToString());
        // Dropping empty entries removes the piece after the last line break, which would
        // otherwise count as a fourth line.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two problems and one closing hint make exactly three lines, in the order in which the
        // options were given.
        Assert.Collection(lines,
            line => Assert.StartsWith("orvanta-shell: --lang 'Klingon'", line),
            line => Assert.StartsWith("orvanta-shell: --network is 'wifi'", line),
            line => Assert.Equal("See 'orvanta-shell --help'.", line));
    }

    public void Dispose() => _bed.Dispose();
}
