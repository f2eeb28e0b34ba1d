/*
 * Checks the settings by which a release names and brands its game, both when they are good and
 * when they are refused. Release writes a folder with two pictures and a settings file, and the
 * tests plan a launch from that file through the LaunchBed. Pictures are named relative to where
 * the settings came from: the release folder for a file, or the reader in Files for baked
 * settings. The executable's name also decides the data folder, unless --data-dir is given.
 */
using System.Text.Json.Nodes;
using Orvanta.Shell.Settings;
using Orvanta.Tests.Shared;

namespace Orvanta.Launcher.Tests.Plan;

/// <summary>
/// The release settings that give a game its own name: window title and icon, the patch window's
/// logo, the executable's name (and with it the data folder's), the forced-update address and the
/// release history's application id; each checked with the settings' other rules.
/// </summary>
public sealed class GameNameTests : IDisposable
{
    private readonly LaunchBed _bed = new();

    /// <summary>
    /// The pixels depend only on their position, so a second call with the same size serves as the
    /// expected value when a picture is read back.
    /// </summary>
    private static byte[] Png(int width, int height) => TestPng.Encode(width, height, (x, y) => ((byte)x, (byte)y, 200, 255));

    /// <summary>A good settings file in the release folder "release", with <paramref name="change"/> laid over it.</summary>
    private string Release(string change)
    {
        var folder = _bed.MakeFolder("release");
        // Both pictures are written whatever the change is, so a test can name them or leave them
        // out.
        File.WriteAllBytes(Path.Combine(folder, "icon.png"), Png(64, 64));
        File.WriteAllBytes(Path.Combine(folder, "logo.png"), Png(300, 100));
        var settings = new JsonObject
        {
            ["ReleaseGateAddress"] = "http://127.0.0.1",
            ["TestGateAddress"] = "http://127.0.0.1",
            ["ContentServerAddress"] = "http://127.0.0.1:9",
            ["ManifestPublicKey"] = LaunchBed.PublicKey,
            ["ContentSigningKeyFile"] = _bed.KeyFile,
        };
        // The change must be a JSON object, as AsObject throws on anything else. A name already in
        // the settings is replaced, and a new one is added.
        foreach (var (name, value) in JsonNode.Parse(change)!.AsObject().ToList())
        {
            // A JsonNode can have only one parent, so the value is cloned before it is put into
            // another object; assigning it directly would throw. A JSON null stays null and so
            // overrides the good value.
            settings[name] = value?.DeepClone();
        }
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, settings.ToJsonString());
        return path;
    }

    [Fact]
    public void AReleaseNamesItsTitleIconLogoExecutableUpdateAddressAndApplicationId()
    {
        // Plan fails the test with the problems listed if the settings are refused, so reaching
        // the next line already shows that they all passed the checks.
        var plan = _bed.Plan("--settings", Release("""
            { "WindowTitle": "Star Catcher", "WindowIcon": "icon.png", "BootLogo": "logo.png", "ExecutableName": "star-catcher",
              "NewPackageAddress": "https://stars.example/download", "BundleIdentifier": "com.example.stars",
              "GooglePlayPackageId": "com.example.stars", "AppleAppId": "123456789" }
            """));

        var settings = plan.Settings;
        Assert.Equal(("Star Catcher", "star-catcher", "https://stars.example/download", "com.example.stars"),
            (settings.WindowTitle, settings.ExecutableName, settings.NewPackageAddress, settings.BundleIdentifier));
        // The pictures are read from the release folder, whatever the working folder is.
        Assert.Equal(Png(64, 64), settings.Files.Read(settings.WindowIcon!));
        // Comparing whole files shows that the logo is not mixed up with the icon, which has
        // another size.
        Assert.Equal(Png(300, 100), settings.Files.Read(settings.BootLogo!));
        // A game of its own name keeps its own data folder beside the shell's.
        Assert.Equal(Path.Combine(_bed.Folder, "star-catcher"), plan.DataFolder);
    }

    [Fact]
    public void WithoutThemTheShellKeepsItsOwnNameAddressAndDataFolder()
    {
        var plan = _bed.Plan("--settings", Release("{}"));

        // The nulls are cast because a bare null gives the tuple no element type. They show that a
        // release without pictures has no icon or logo path, not an empty one.
        Assert.Equal(("Orvanta Shell", "orvanta-shell", "https://orvanta.games/download", (string?)null, (string?)null),
            (plan.Settings.WindowTitle, plan.Settings.ExecutableName, plan.Settings.NewPackageAddress, plan.Settings.WindowIcon, plan.Settings.BootLogo));
        // Compared with the constant and not with a literal, so a changed bundle identifier does
        // not break the test.
        Assert.Equal(Orvanta.Shell.TrackedBundleVersion.bundleIdentifier, plan.Settings.BundleIdentifier);
        Assert.Equal(Path.Combine(_bed.Folder, "default-data"), plan.DataFolder);
    }

    [Fact]
    public void TheDataFolderOptionWinsOverTheExecutablesName()
    {
        // Both sources of a folder name are given, and "mine" must win over "star-catcher". As a
        // relative path it is taken from the working folder.
        var plan = _bed.Plan("--settings", Release("""{ "ExecutableName": "star-catcher" }"""), "--data-dir", "mine");

        Assert.Equal(Path.Combine(_bed.Folder, "mine"), plan.DataFolder);
    }

    /// <summary>
    /// Each row lays one bad value over good settings and gives a part of the refusal expected for
    /// it. The rows for something that is not a PNG name settings.json, which lies in the same
    /// folder and so can be read. In the title row, \n is a JSON escape for one character, so the
    /// length is 4 + 1 + 7 = 12.
    /// </summary>
    public static TheoryData<string, string, string> BadNames => new()
    {
        { "an icon that is not a PNG", """{ "WindowIcon": "settings.json" }""", "The setting WindowIcon names 'settings.json', which is not a PNG image" },
        { "an icon larger than 512 px", """{ "WindowIcon": "big.png" }""", "The setting WindowIcon names 'big.png', which is 600 × 20 pixels; expected at most 512 × 512" },
        { "an icon that is not there", """{ "WindowIcon": "none.png" }""", "The setting WindowIcon names 'none.png', which cannot be read" },
        { "a cut-off PNG", """{ "WindowIcon": "cut.png" }""", "The setting WindowIcon names 'cut.png', a PNG that cannot be decoded" },
        { "a logo that is not a PNG", """{ "BootLogo": "settings.json" }""", "The setting BootLogo names 'settings.json', which is not a PNG image" },
        { "an update address over http", """{ "NewPackageAddress": "http://stars.example/download" }""", "The setting NewPackageAddress is 'http://stars.example/download', which is not https" },
        { "an update address that is no address", """{ "NewPackageAddress": "download page" }""", "The setting NewPackageAddress is 'download page', which is not a web address" },
        { "an executable name with a path in it", """{ "ExecutableName": "../star" }""", "The setting ExecutableName is '../star'; expected 1 to 64 letters" },
        { "an executable name Windows keeps", """{ "ExecutableName": "con" }""", "The setting ExecutableName is 'con', a name Windows keeps for a device" },
        { "an empty title", """{ "WindowTitle": " " }""", "The setting WindowTitle is empty" },
        { "a title of two lines", """{ "WindowTitle": "Star\nCatcher" }""", "The setting WindowTitle is 12 characters with a line break" },
        { "an application id of one name", """{ "BundleIdentifier": "stars" }""", "The setting BundleIdentifier is 'stars'; expected the application id of the release history" },
        { "a Google Play id with a space", """{ "GooglePlayPackageId": "com.example stars" }""", "The setting GooglePlayPackageId is 'com.example stars'" },
        { "an App Store id with letters", """{ "AppleAppId": "id42" }""", "The setting AppleAppId is 'id42'; expected the application's numeric id on the App Store" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void ABadNameIsRefusedByTheSettingsNameAndTheFileItNames(string what, string change, string message)
    {
        _ = what;
        var settings = Release(change);
        var folder = Path.GetDirectoryName(settings)!;
        // The file must lie beside settings.json, where picture names are looked up. Only its
        // width of 600 breaks the limit of 512; the height of 20 is within it.
        File.WriteAllBytes(Path.Combine(folder, "big.png"), Png(600, 20));
        // The first 60 bytes keep the 8-byte signature and the 25-byte header chunk, but cut the
        // file off after that. It is still recognised as a PNG and fails only when decoded, which
        // gives a different message from a file that is no PNG.
        File.WriteAllBytes(Path.Combine(folder, "cut.png"), Png(32, 32)[..60]);

        // Refusal insists on a single problem, so the good settings around the bad one must cause
        // none.
        var problem = _bed.Refusal("--settings", settings);

        Assert.Contains(message, problem);
    }

    [Fact]
    public void APlayerBuildsBakedSettingsReadTheirPicturesFromTheBuildAndSayWhenOneIsMissing()
    {
        _bed.PlayerBuild = true;
        // Stands for the files carried by the build; a name not in it makes the reader below
        // throw.
        var baked = new Dictionary<string, byte[]> { ["art/icon.png"] = Png(32, 32) };
        // The signing key file is a real one in the bed, so the settings pass the key checks and
        // only the pictures matter here.
        _bed.BakedSettings = new ShellSettings
        {
            ManifestPublicKey = LaunchBed.PublicKey,
            ContentSigningKeyFile = _bed.KeyFile,
            WindowIcon = "art/icon.png",
            Files = new ReleaseFiles("this build", name => baked.TryGetValue(name, out var bytes) ? bytes : throw new FileNotFoundException($"'{name}' is not baked into this build")),
        };
        // The gate address names a server, but the icon still comes from the baked settings, since
        // an option replaces only its own setting.
        var plan = _bed.Plan("--gate-address", "http://127.0.0.1");
        Assert.Equal(Png(32, 32), plan.Settings.Files.Read("art/icon.png"));

        // The copy keeps the icon, the keys and the reader, so the logo is the only problem. The
        // bed hands out BakedSettings when a plan is made, so the new value applies to the next
        // call. The reader's exception message must appear in brackets in the refusal.
        _bed.BakedSettings = _bed.BakedSettings with { BootLogo = "art/logo.png" };
        Assert.Contains("The setting BootLogo names 'art/logo.png', which cannot be read ('art/logo.png' is not baked into this build)", _bed.Refusal("--gate-address", "http://127.0.0.1"));
    }

    public void Dispose() => _bed.Dispose();
}
