/*
 * Checks the settings behind a launch: which values are refused, how the messages name them, and
 * which source wins when several give the same setting. SettingsFile writes a good file with one
 * change laid over it, and the LaunchBed plans a launch from it or from baked settings. For an
 * address, an option beats a settings file, which beats the build's own settings. For the signing
 * key, the order is the option, the environment variable, the settings' key file and the key baked
 * into the build.
 */
using System.Text.Json.Nodes;
using Orvanta.Engine.IO;
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher.Tests.Plan;

/// <summary>The settings a run would use are checked before it starts, all at once, each refusal naming the setting.</summary>
public sealed class SettingChecksTests : IDisposable
{
    /// <summary>
    /// Holds the folder, the variables and the baked settings that the tests change before
    /// planning; a plan sees the values they have when it is made.
    /// </summary>
    private readonly LaunchBed _bed = new();

    /// <summary>A settings file with every setting good, then changed by <paramref name="change"/>; a change that is not an object replaces the whole file.</summary>
    private string SettingsFile(string change)
    {
        // These five values pass the checks, so a refusal in a test comes from the change alone.
        var settings = new JsonObject
        {
            ["ReleaseGateAddress"] = "http://127.0.0.1",
            ["TestGateAddress"] = "http://127.0.0.1",
            ["ContentServerAddress"] = "http://127.0.0.1:9",
            ["ManifestPublicKey"] = LaunchBed.PublicKey,
            ["ContentSigningKeyFile"] = _bed.KeyFile,
        };
        var changed = JsonNode.Parse(change)!;
        if (changed is JsonObject members)
        {
            // The loop goes over a copy of the list because members is changed while it runs.
            foreach (var (name, value) in members.ToList())
            {
                // A JsonNode can have only one parent, so the value must leave its old object
                // before it goes into the new one; without this the assignment below throws.
                members.Remove(name);
                // A null value is stored as JSON null, which is how a row takes away a setting
                // that is good by default.
                settings[name] = value;
            }
        }
        // Anything but an object, such as the array row, is written as it is, without the good
        // settings. The name is fixed, so a second call in one test would overwrite the first
        // file.
        return _bed.Write("settings.json", changed is JsonObject ? settings.ToJsonString() : changed.ToJsonString());
    }

    /// <summary>
    /// Each row has a change to the good file and a part of the refusal. Names in single braces are
    /// paths filled in by the test. In the row with a key set, the first key is good, which shows
    /// that one bad key spoils the whole set. 300 does not fit in a byte, whose largest value is
    /// 255, so that row fails while the file is being read and not in a later range check.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "a misspelt name", """{ "ReleaseGateAdress": "http://127.0.0.1" }""", "has an unknown setting 'ReleaseGateAdress' (did you mean ReleaseGateAddress?)" },
        { "the key itself", """{ "ContentSigningKey": "x" }""", "has an unknown setting 'ContentSigningKey'" },
        { "no release gate", """{ "ReleaseGateAddress": null }""", "The setting ReleaseGateAddress is empty; expected scheme and host only" },
        { "a test gate with a port", """{ "TestGateAddress": "http://127.0.0.1:8080" }""", "The setting TestGateAddress is 'http://127.0.0.1:8080', which names port 8080" },
        { "no content server", """{ "ContentServerAddress": null }""", "The setting ContentServerAddress is empty" },
        { "no public key", """{ "ManifestPublicKey": "" }""", "The setting ManifestPublicKey is missing" },
        { "a public key that is no key", """{ "ManifestPublicKey": "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----" }""", "The setting ManifestPublicKey is not a usable key" },
        { "a key set with one key that is no key", $$"""{ "ManifestPublicKey": "{{LaunchBed.PublicKey}}, bm90IGEga2V5" }""", "The setting ManifestPublicKey is not a usable key" },
        { "no key anywhere", """{ "ContentSigningKeyFile": null }""", "The setting ContentSigningKey cannot be read: No content-signing key: set the environment variable ORVANTA_CONTENT_SIGNING_KEY" },
        { "an empty key file name", """{ "ContentSigningKeyFile": " " }""", "The setting ContentSigningKeyFile is empty" },
        { "a key file others can read", """{ "ContentSigningKeyFile": "{open-key}" }""", "can be read by other users (mode 644); make it readable by its owner only: chmod 600 '{open-key}'" },
        { "a key file that is missing", """{ "ContentSigningKeyFile": "{folder}/none.key" }""", "The content-signing key file '{folder}/none.key' does not exist. (setting ContentSigningKeyFile)" },
        { "a short key", """{ "ContentSigningKeyFile": "{short-key}" }""", "The setting ContentSigningKey (from the file '{short-key}') has 5 characters; expected 32 letters and digits" },
        { "a scramble offset too large", """{ "ScrambleOffset": 200 }""", "The setting ScrambleOffset is 200; expected a whole number from 1 to 127" },
        { "an XOR key beyond a byte", """{ "BundleXorKey": 300 }""", "is not valid" },
        { "a negative ambient frame rate", """{ "AmbientFrameRate": -1 }""", "The setting AmbientFrameRate is -1; expected a whole number of frames a second from 0 (off) to 240" },
        { "no App Store id", """{ "AppleAppId": "" }""", "The setting AppleAppId is empty" },
        { "no Google Play id", """{ "GooglePlayPackageId": " " }""", "The setting GooglePlayPackageId is empty" },
        { "an array", """[ "ReleaseGateAddress" ]""", "holds array; expected one JSON object of settings" },
        { "a sign-in endpoint over http", """{ "Facebook": { "TokenEndpoint": "http://id.example/token" } }""", "The setting Facebook.TokenEndpoint: 'http://id.example/token' must use https" },
        { "a link scheme with a space", """{ "Facebook": { "AppLinkScheme": "fb app" } }""", "Facebook.AppLinkScheme: 'fb app' is not a link scheme" },
        { "a share page without the link", """{ "Instagram": { "SharePageAddress": "https://share.example/" } }""", "Instagram.SharePageAddress: 'https://share.example/' has no {url}" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ABadSettingIsTheOneProblemNamedBySetting(string what, string change, string message)
    {
        _ = what;
        var folder = _bed.MakeFolder("a-folder");
        // Off Windows the file gets read and write for its owner and read for group and others,
        // which is the mode 644 in the message. The key inside is good, so only the access rights
        // can be the reason for a refusal.
        var openKey = _bed.OpenKeyFile("open.key", LaunchBed.SigningKey);
        var shortKey = Path.Combine(_bed.Folder, "short.key");
        // Owner-only, so that the check of access rights passes and the length of 5 characters is
        // what gets refused.
        AtomicFile.WriteAllText(shortKey, "abcde", ownerOnly: true);
        string Fill(string text) => text.Replace("{folder}", folder, StringComparison.Ordinal)
            .Replace("{open-key}", openKey, StringComparison.Ordinal).Replace("{short-key}", shortKey, StringComparison.Ordinal);

        // The paths are filled in before the text is parsed as JSON, so the settings file holds
        // real paths.
        var problem = _bed.Refusal("--settings", SettingsFile(Fill(change)));

        Assert.Contains(Fill(message), problem);
    }

    [Fact]
    public void EveryBadSettingIsReportedAtOnce()
    {
        // 0 is just below the lowest offset of 1, the id is empty, and the endpoint is not https:
        // three problems from two levels of the file.
        var decision = _bed.Make("--settings", SettingsFile("""{ "ScrambleOffset": 0, "AppleAppId": "", "Facebook": { "TokenEndpoint": "http://id.example/token" } }"""));

        Assert.Equal(2, decision.ExitCode);
        // The exact count shows that the good settings add nothing; the searches below leave the
        // order open.
        Assert.Equal(3, decision.Problems.Count);
        Assert.Contains(decision.Problems, p => p.Message.Contains("ScrambleOffset", StringComparison.Ordinal));
        Assert.Contains(decision.Problems, p => p.Message.Contains("AppleAppId", StringComparison.Ordinal));
        Assert.Contains(decision.Problems, p => p.Message.Contains("Facebook.TokenEndpoint", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names are taken from the working folder unless they start with a slash. In twice.json the
    /// two names differ only in the case of their first letter, so names are compared without
    /// regard to case, and the message quotes the second one. The last row shows that the same rule
    /// holds inside a section, where the name is given with its section.
    /// </summary>
    [Theory]
    [InlineData("a settings file that is missing", "none.json", "--settings '{folder}/none.json' cannot be read: ")]
    [InlineData("a settings file that is a folder", "a-folder", "The settings file '{folder}/a-folder' is a folder; name a JSON file")]
    [InlineData("a device", "/dev/zero", "--settings '/dev/zero' cannot be read: The settings file '/dev/zero' cannot be used: it is empty or not a regular file")]
    [InlineData("a link to a device", "random.json", "--settings '{folder}/random.json' cannot be read: The settings file '{folder}/random.json' cannot be used: it is empty or not a regular file")]
    [InlineData("a comment", "comment.json", "The settings file '{folder}/comment.json' is not valid plain JSON (no comments or trailing commas): ")]
    [InlineData("a trailing comma", "comma.json", "The settings file '{folder}/comma.json' is not valid plain JSON (no comments or trailing commas): ")]
    [InlineData("a setting given twice", "twice.json", "The settings file '{folder}/twice.json' gives the setting 'scrambleOffset' twice")]
    [InlineData("a plug-in setting given twice", "twice-in-section.json", "The settings file '{folder}/twice-in-section.json' gives the setting 'Facebook.ClientId' twice")]
    public async Task ASettingsFileThatCannotBeReadIsNamed(string what, string name, string message)
    {
        _ = what;
        // The folder and the files are made for each row, and only the one named by the row is
        // read. none.json is left out on purpose.
        _bed.MakeFolder("a-folder");
        _bed.Write("comment.json", "{ /* the store's */ \"AppleAppId\": \"42\" }");
        _bed.Write("comma.json", "{ \"AppleAppId\": \"42\", }");
        _bed.Write("twice.json", "{ \"ScrambleOffset\": 9, \"scrambleOffset\": 5 }");
        _bed.Write("twice-in-section.json", "{ \"Facebook\": { \"ClientId\": \"a\", \"ClientId\": \"b\" } }");
        if (!OperatingSystem.IsWindows())
        {
            // A link is tested besides the device itself, since its own name looks like that of an
            // ordinary JSON file.
            File.CreateSymbolicLink(Path.Combine(_bed.Folder, "random.json"), "/dev/urandom");
        }
        else if (name.StartsWith('/') || name == "random.json")
        {
            // Windows has no such devices, so these two rows end here without checking anything.
            return;
        }

        // A device read to its end never ends: the plan is made off the test thread with a guard.
        var problem = await Task.Run(() => _bed.Refusal("--settings", name)).WaitAsync(TimeSpan.FromSeconds(10));

        // Only the beginning is compared, because some messages go on with the reason given by the
        // system or the JSON parser.
        Assert.StartsWith(message.Replace("{folder}", _bed.Folder, StringComparison.Ordinal), problem);
    }

    /// <summary>
    /// Each row puts a value into the file that would be refused on its own, and names the option
    /// that replaces it.
    /// </summary>
    [Theory]
    [InlineData("--gate-address", "ReleaseGateAddress", """{ "ReleaseGateAddress": "http://127.0.0.1:1" }""")]
    [InlineData("--test-gate-address", "TestGateAddress", """{ "TestGateAddress": "gate" }""")]
    [InlineData("--content-server", "ContentServerAddress", """{ "ContentServerAddress": "ftp://x" }""")]
    [InlineData("--manifest-public-key", "ManifestPublicKey", """{ "ManifestPublicKey": "bm90IGEga2V5" }""")]
    [InlineData("--signing-key-file", "ContentSigningKeyFile", """{ "ContentSigningKeyFile": "/no/such.key" }""")]
    public void AnOptionWinsOverTheSettingsFileSoItsBadValueThereIsNotChecked(string option, string setting, string change)
    {
        // NamedServers has no --test-gate-address, so that option gets a value here. For the
        // others, the good value is the second half of the pair with the option's name.
        var good = option == "--test-gate-address" ? "http://127.0.0.2" : _bed.NamedServers.Chunk(2).Single(pair => pair[0] == option)[1];

        // Plan fails on a refusal, so this line already shows that the bad value in the file was
        // not checked.
        var plan = _bed.Plan("--settings", SettingsFile(change), option, good);

        // The property is found by the name in the row, so one test covers five settings. The name
        // must match a property of ShellSettings, or GetProperty returns null.
        Assert.Equal(good, typeof(ShellSettings).GetProperty(setting)!.GetValue(plan.Settings));
    }

    /// <summary>
    /// The two flags say whether a settings file and an option are given; the build's own address
    /// is there in each row.
    /// </summary>
    public static TheoryData<string, bool, bool, string> AddressPrecedence => new()
    {
        { "the build's own settings", false, false, "https://baked.example" },
        { "a settings file over the build's", true, false, "https://file.example" },
        { "an option over both", true, true, "https://option.example" },
        { "an option over the build's", false, true, "https://option.example" },
    };

    [Theory]
    [MemberData(nameof(AddressPrecedence))]
    public void OptionsWinOverTheSettingsFileWhichWinsOverTheBuildsOwnSettings(string what, bool file, bool option, string expected)
    {
        _ = what;
        // Without this, the row that names nothing would get the embedded servers, and the baked
        // address would not be tested.
        _bed.PlayerBuild = true;
        // The keys are baked in as well, so rows without a settings file still have what the
        // checks demand.
        _bed.BakedSettings = new ShellSettings { ReleaseGateAddress = "https://baked.example", ManifestPublicKey = LaunchBed.PublicKey, ContentSigningKeyFile = _bed.KeyFile };
        List<string> arguments = [];
        if (file)
        {
            arguments.AddRange(["--settings", SettingsFile("""{ "ReleaseGateAddress": "https://file.example" }""")]);
        }
        if (option)
        {
            arguments.AddRange(["--gate-address", "https://option.example"]);
        }

        Assert.Equal(expected, _bed.Plan([.. arguments]).Settings.ReleaseGateAddress);
    }

    [Fact]
    public void ASettingsFileReplacesTheBuildsOwnSettingsRatherThanAddingToThem()
    {
        // The id is set only in the build and not in the file. If the two were merged, 1234567890
        // would reach the plan; instead the plan must have the default of ShellSettings.
        _bed.BakedSettings = new ShellSettings { AppleAppId = "1234567890" };

        var plan = _bed.Plan("--settings", SettingsFile("{}"));

        Assert.Equal(new ShellSettings().AppleAppId, plan.Settings.AppleAppId);
    }

    /// <summary>
    /// Each row lists the sources that have a key, and the last value names the one that must win.
    /// </summary>
    public static TheoryData<string, string[], string> KeyPrecedence => new()
    {
        { "the baked-in key alone", ["baked"], "baked" },
        { "the settings' key file over the baked-in key", ["settings", "baked"], "settings" },
        { "the environment over the settings' key file", ["variable", "settings", "baked"], "variable" },
        { "the environment over the baked-in key", ["variable", "baked"], "variable" },
        { "a key file named on the command line over the environment", ["option", "variable", "settings", "baked"], "option" },
    };

    [Theory]
    [MemberData(nameof(KeyPrecedence))]
    public void TheSigningKeyComesFromTheOptionThenTheEnvironmentThenTheSettingsThenTheBuild(string what, string[] sources, string expected)
    {
        _ = what;
        // The four keys differ, so the key in the plan tells which source it came from. Each has
        // the 32 letters and digits that the check demands; a shorter one would be refused before
        // the comparison.
        var keys = new Dictionary<string, string>
        {
            ["option"] = "optionKey0123456789abcdefghijklm",
            ["variable"] = "variableKey0123456789abcdefghijk",
            ["settings"] = LaunchBed.SigningKey,
            ["baked"] = "bakedKey0123456789abcdefghijklmn",
        };
        var optionFile = Path.Combine(_bed.Folder, "option.key");
        // Written for each row, but used only when the option below names it.
        AtomicFile.WriteAllText(optionFile, keys["option"], ownerOnly: true);
        // A development run with no server named would use the embedded servers, and these bring a
        // signing key of their own.
        _bed.PlayerBuild = true;
        // With null there is no key file in the settings, so the search has to go on to the baked
        // key.
        _bed.BakedSettings = new ShellSettings { ManifestPublicKey = LaunchBed.PublicKey, ContentSigningKeyFile = sources.Contains("settings") ? _bed.KeyFile : null };
        _bed.BakedSigningKey = sources.Contains("baked") ? keys["baked"] : null;
        if (sources.Contains("variable"))
        {
            // The spaces must be trimmed off: the plan is compared with the key without them.
            _bed.Variables[ShellSettings.SigningKeyVariable] = " " + keys["variable"] + " ";
        }

        // "option.key" is a relative name, so this also shows that a key file is looked up in the
        // working folder.
        var plan = _bed.Plan(sources.Contains("option") ? ["--signing-key-file", "option.key"] : []);

        Assert.Equal(keys[expected], plan.Settings.ContentSigningKey);
    }

    [Fact]
    public void APlayerBuildChecksTheKeyItWouldUseAndSaysWhereItCameFrom()
    {
        _bed.PlayerBuild = true;
        _bed.BakedSettings = new ShellSettings { ManifestPublicKey = LaunchBed.PublicKey };
        _bed.BakedSigningKey = LaunchBed.SigningKey;
        // The variable beats the good baked key even though its value is too short. The run is
        // refused and does not fall back to the next source.
        _bed.Variables[ShellSettings.SigningKeyVariable] = "abcde";

        var problem = _bed.Refusal("--headless");

        // The whole text is compared, including where the key came from, since a user has to know
        // which of several sources to correct.
        Assert.Equal("The setting ContentSigningKey (from the environment variable ORVANTA_CONTENT_SIGNING_KEY) has 5 characters; expected 32 letters and digits, the key the content server checks links with.", problem);
    }

    [Fact]
    public void AKeyFileNamedOnTheCommandLineIsNamedAsTheOptionWhenItCannotBeRead()
    {
        var openKey = _bed.OpenKeyFile("open.key", LaunchBed.SigningKey);

        // Leaves out the last two entries, --signing-key-file and its value, so that the option is
        // not given twice. This needs them to stay last in NamedServers.
        var problem = _bed.Refusal([.. _bed.NamedServers.SkipLast(2), "--signing-key-file", openKey]);

        Assert.Contains($"chmod 600 '{openKey}'", problem);
        // The same fault in a settings file names the setting at the end; here the ending must
        // name the option that was typed.
        Assert.EndsWith("(option --signing-key-file)", problem);
    }

    [Fact]
    public void NoMessageCarriesTheKey()
    {
        _bed.Variables[ShellSettings.SigningKeyVariable] = "secretButShort";

        // Without the key file option, the key comes from the environment variable.
        var decision = _bed.Make([.. _bed.NamedServers.SkipLast(2)]);

        Assert.DoesNotContain(decision.Problems, p => p.Message.Contains("secretButShort", StringComparison.Ordinal));
        // Shows that the key was really checked: "secretButShort" has 6 + 3 + 5 = 14 characters.
        // Without this line, the one above would also pass if no problem about the key were
        // reported.
        Assert.Contains(decision.Problems, p => p.Message.Contains("has 14 characters", StringComparison.Ordinal));
    }

    public void Dispose() => _bed.Dispose();
}
