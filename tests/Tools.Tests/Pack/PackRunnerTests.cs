/*
 * Builds packages from a small input folder and checks the outcome, the files written and what can
 * be read back from them. Most tests call Build on the shared TestInput, adjusting the options
 * through its change argument; those about command-line options go through PackCommand.Invoke.
 * Succeeded turns an outcome into its summary and ReadManifest verifies a written manifest before
 * handing it over. In the refusals checked here, exit code 1 stands for content that cannot be
 * packed or published and 2 for options or release numbers that cannot be used. Versions built
 * into the same output root see each other, so the order of builds within a test matters.
 */
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Graphics;
using Orvanta.Packages.Formats;
using Orvanta.Tools.Pack;
using StbImageSharp;

namespace Orvanta.Tools.Tests.Pack;

public sealed class PackRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so what one
    /// test writes or deletes in its input does not reach the next.
    /// </summary>
    private readonly TestInput _input = new();

    public void Dispose() => _input.Dispose();

    /// <summary>
    /// Puts the builder's problems into the failure message, so a broken build explains itself. The
    /// summary is taken as non-null only after success has been asserted.
    /// </summary>
    private static PackSummary Succeeded(PackOutcome outcome)
    {
        Assert.True(outcome.Succeeded, string.Join("\n", outcome.Problems));
        return outcome.Summary!;
    }

    /// <summary>
    /// Goes through the verifier with the test's public key rather than plain parsing, so a
    /// manifest that is badly signed or stored under another name fails here, before its content is
    /// looked at.
    /// </summary>
    private PackageManifest ReadManifest(string version, string root = "server")
    {
        using var verifier = new ManifestVerifier(_input.Keys.PublicKeyBase64);
        var name = PackageLayout.ManifestFileName("DefaultPackage", version);
        return verifier.Verify(File.ReadAllBytes(Path.Combine(_input.Output(root), name)), name);
    }

    [Fact]
    public void TheManifestIsBinaryByDefaultAndInTheJsonFormOnRequestWithTheSameContent()
    {
        // The two forms go to separate output roots; in one root the second build would meet
        // version 1 as already published.
        Succeeded(_input.Build("1", "binary"));
        Succeeded(_input.Build("1", "json", change: o => o with { JsonManifest = true }));

        var name = PackageLayout.ManifestFileName("DefaultPackage", "1");
        Assert.Equal("ORVMNF\r\n"u8.ToArray(), File.ReadAllBytes(Path.Combine(_input.Output("binary"), name))[..8]);
        Assert.Equal((byte)'{', File.ReadAllBytes(Path.Combine(_input.Output("json"), name))[0]);
        // The files differ in form, so their content is compared through the canonical bytes,
        // which do not depend on how the manifest was stored.
        Assert.Equal(ManifestSigner.CanonicalBytes(ReadManifest("1", "binary")), ManifestSigner.CanonicalBytes(ReadManifest("1", "json")));
    }

    [Fact]
    public void BuildingTheSameInputTwiceGivesTheSameBundleNamesAndBytes()
    {
        Succeeded(_input.Build("1", "first"));
        Succeeded(_input.Build("1", "second"));

        // Directory.GetFiles promises no order, so the names are sorted ordinally before the two
        // lists are compared.
        var first = Directory.GetFiles(_input.Output("first"), "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var second = Directory.GetFiles(_input.Output("second"), "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, name => Assert.Equal(
            File.ReadAllBytes(Path.Combine(_input.Output("first"), name!)),
            File.ReadAllBytes(Path.Combine(_input.Output("second"), name!))));
        // For the manifests only the canonical content has to agree; the bundles above are
        // compared byte for byte as stored.
        Assert.Equal(ManifestSigner.CanonicalBytes(ReadManifest("1", "first")), ManifestSigner.CanonicalBytes(ReadManifest("1", "second")));
    }

    [Fact]
    public void RebuildingAnUnchangedVersionWritesNothing()
    {
        Succeeded(_input.Build("1"));
        var manifestPath = Path.Combine(_input.Output(), "DefaultPackage_1.manifest");
        var before = File.ReadAllBytes(manifestPath);

        var again = Succeeded(_input.Build("1"));

        // An unchanged rebuild counts as a success, so only Written tells it apart from a build
        // that stored something.
        Assert.False(again.Written);
        Assert.Equal(before, File.ReadAllBytes(manifestPath));
        Assert.All(again.Bundles, b => Assert.Equal(BundleChangeKind.Unchanged, b.Change));
    }

    [Fact]
    public void EachNewVersionTakesTheNextReleaseNumberAndARebuildKeepsItsOwn()
    {
        Succeeded(_input.Build("1"));
        Succeeded(_input.Build("2"));
        _input.Write("Assets/Config/notes.txt", "changed");
        Succeeded(_input.Build("3"));
        // notes.txt has changed since version 2 was first built, so this replaces it with other
        // content. It still keeps release 2, although release 3 exists by now.
        Succeeded(_input.Build("2", change: o => o with { Overwrite = true }));

        Assert.Equal([1L, 2L, 3L], new[] { "1", "2", "3" }.Select(v => ReadManifest(v).Release));
        // Version 4 is new and the highest release is 3, so a given 2 would go backwards. A jump
        // to 7 below is accepted: the numbers must rise but need not be consecutive.
        var refused = _input.Build("4", change: o => o with { Release = 2 });
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("lower than release 3", Assert.Single(refused.Problems));
        Assert.Equal(7, Succeeded(_input.Build("4", change: o => o with { Release = 7 })).Manifest.Release);
    }

    /// <summary>
    /// There are two limits. A number above HighestGivenRelease is refused for lack of room even
    /// while a manifest could still hold it, up to and including MaxRelease; one past MaxRelease is
    /// out of range altogether. The accepted row has no message, as none is checked for exit code
    /// 0.
    /// </summary>
    public static TheoryData<string, long, int, string> GivenReleases => new()
    {
        { "the highest a build may be given", PackRunner.HighestGivenRelease, 0, "" },
        { "one more", PackRunner.HighestGivenRelease + 1, 2, "leaves no room for later releases" },
        { "the manifest's ceiling", ManifestRules.MaxRelease, 2, "leaves no room for later releases" },
        { "above the ceiling", ManifestRules.MaxRelease + 1, 2, "is out of range" },
    };

    [Theory]
    [MemberData(nameof(GivenReleases))]
    public void AReleaseNumberThatLeavesNoRoomForLaterOnesIsRefused(string what, long release, int exitCode, string message)
    {
        // Only labels the row in the test report; the discard marks the parameter as used.
        _ = what;
        var outcome = _input.Build("1", change: o => o with { Release = release });

        Assert.Equal(exitCode, outcome.ExitCode);
        if (exitCode != 0)
        {
            Assert.Contains(message, Assert.Single(outcome.Problems));
            // The refusal has to come before the output folder is created, so a refused build
            // leaves nothing behind.
            Assert.False(Directory.Exists(_input.Output()));
        }
    }

    [Fact]
    public void AFolderWhoseReleaseIsAtTheCeilingGetsAMessageNotACrash()
    {
        // As an earlier builder, which took any number, left it.
        var writer = new PackageWriter("DefaultPackage", "1") { Release = ManifestRules.MaxRelease };
        // Written with PackageWriter directly, because PackRunner refuses to give a first build
        // this number.
        writer.AddText("config", "Assets/Config/notes.txt", "old");
        using (var signer = new ManifestSigner(File.ReadAllText(_input.KeyFile)))
        {
            writer.Write(_input.Output(), signer);
        }

        // With no release given, the builder would have to take the one after MaxRelease, which
        // does not exist. It has to answer with a message that names the number to pass.
        var next = _input.Build("2", change: o => o with { NoGameAssembly = true });

        Assert.Equal(2, next.ExitCode);
        Assert.Contains($"pass --release {ManifestRules.MaxRelease}", Assert.Single(next.Problems));
        // MaxRelease is refused for an empty folder, as the table of given releases shows, but
        // accepted here, where the folder already stands at that number. This proves that the
        // advice in the message works.
        Assert.Equal(ManifestRules.MaxRelease, Succeeded(_input.Build("2", change: o => o with { Release = ManifestRules.MaxRelease })).Manifest.Release);
    }

    /// <summary>The builder vouches for the newest release in a signed statement, and 'refresh' signs it again later, as a release pipeline does on a schedule.</summary>
    [Fact]
    public void EachBuildWritesAFreshnessStatementAndRefreshSignsItAgain()
    {
        // Leaves a second of slack: a signing time cut to whole seconds could otherwise lie before
        // the moment taken here.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        Succeeded(_input.Build("1"));
        Succeeded(_input.Build("2", change: o => o with { Overwrite = true }));
        using var verifier = new ManifestVerifier(_input.Keys.PublicKeyBase64);
        var path = Path.Combine(_input.Output(), "DefaultPackage.fresh");
        var built = verifier.VerifyStatement(File.ReadAllBytes(path), "DefaultPackage.fresh");
        Assert.Equal(("2", 2L), (built.PackageVersion, built.Release));
        // No validity was given to the build, so the span between signing and expiry has to be the
        // default.
        Assert.Equal(FreshnessStatement.DefaultValidity, built.ExpiresAt - built.SignedAt);
        Assert.True(built.SignedAt >= before);

        var output = new StringWriter();
        var error = new StringWriter();
        var code = PackCommand.Invoke(["refresh", "-o", _input.Root(), "-r", TestInput.ResourcePath, "-k", _input.KeyFile, "--valid-days", "30"], output, error);

        Assert.True(code == 0, error.ToString());
        var refreshed = verifier.VerifyStatement(File.ReadAllBytes(path), "DefaultPackage.fresh");
        // Refreshing changes the validity to the 30 days asked for but keeps version and release:
        // it signs a new statement about the same build and uses up no number.
        Assert.Equal(("2", 2L, TimeSpan.FromDays(30)), (refreshed.PackageVersion, refreshed.Release, refreshed.ExpiresAt - refreshed.SignedAt));
        Assert.Contains("Signed the freshness statement of DefaultPackage 2 (release 2), good until", output.ToString());
    }

    /// <summary>
    /// The rotation as a team runs it: a new key pair, a release signed with the current key that
    /// announces it, then releases signed with the new key, numbered on from the earlier ones. A
    /// shell that installed the announcing release trusts the new key and refuses the old one.
    /// </summary>
    [Fact]
    public void AKeyRotationAnnouncesTheNextKeyThenSignsWithItAndTheNumbersGoOn()
    {
        var keysFolder = Path.GetDirectoryName(_input.KeyFile)!;
        var nextKey = Path.Combine(keysFolder, "next.pem");
        string[] common = ["-o", _input.Root(), "-r", TestInput.ResourcePath, "--no-progress"];
        // keygen leaves the public half beside the private one as next.pub, with the extension
        // replaced. The test input's own public key is found under the full key file name with
        // .pub added, hence the two ways of building the path below.
        Assert.Equal(0, PackCommand.Invoke(["keygen", "--private-key", nextKey], new StringWriter(), new StringWriter()));
        var next = ManifestKeys.NormalizePublicKey(File.ReadAllText(Path.Combine(keysFolder, "next.pub")));
        Succeeded(_input.Build("1"));

        var output = new StringWriter();
        var error = new StringWriter();
        // This build is release 2. Without --keys-from-release, the announced key takes over from
        // the next number, 3.
        var code = PackCommand.Invoke(["build", _input.Input, "-v", "2", "-k", _input.KeyFile, "--announce-key", Path.Combine(keysFolder, "next.pub"), .. common], output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Contains($"Announces the manifest keys {ManifestKeys.KeyIdOf(next)} from release 3 on", output.ToString());

        // Signed with the new key alone, the earlier releases cannot be read: numbering past them blind is refused.
        error = new StringWriter();
        // The output folder holds releases 1 and 2 under the old key. The error has to name that
        // key and the option that gets past it.
        Assert.Equal(2, PackCommand.Invoke(["build", _input.Input, "-v", "3", "-k", nextKey, .. common], new StringWriter(), error));
        Assert.Contains($"signed with the key {_input.Keys.KeyId}", error.ToString());
        Assert.Contains("--previous-key", error.ToString());
        error = new StringWriter();
        // The previous key is passed as a public key only: it lets the builder read the earlier
        // releases and continue at 3, while the signature comes from the new key.
        code = PackCommand.Invoke(["build", _input.Input, "-v", "3", "-k", nextKey, "--previous-key", _input.KeyFile + ".pub", .. common], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
        error = new StringWriter();
        code = PackCommand.Invoke(["refresh", "-o", _input.Root(), "-r", TestInput.ResourcePath, "-k", nextKey], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());

        // From here on the shell's side is played through. It starts out trusting only the old
        // key, verifies release 2 with it, and derives the next trust from the key set which that
        // manifest carries.
        var baked = ManifestTrust.Baked([_input.Keys.PublicKeyBase64]);
        var announcing = File.ReadAllBytes(Path.Combine(_input.Output(), "DefaultPackage_2.manifest"));
        using var first = new ManifestVerifier(baked);
        var two = first.Verify(announcing, "DefaultPackage_2.manifest");
        var rotated = baked.After(two.KeySet!, _input.Keys.KeyId, two.Release, announcing, out var ignored);
        // A null here means that no part of the announcement was ignored.
        Assert.Null(ignored);
        using var verifier = new ManifestVerifier(rotated!);
        var three = verifier.Verify(File.ReadAllBytes(Path.Combine(_input.Output(), "DefaultPackage_3.manifest")), "DefaultPackage_3.manifest");
        Assert.Equal((2L, 3L), (two.Release, three.Release));
        // The statement was last signed by the refresh above, with the new key, so the rotated
        // trust has to accept statements as well as manifests.
        Assert.Equal(3L, verifier.VerifyStatement(File.ReadAllBytes(Path.Combine(_input.Output(), "DefaultPackage.fresh")), "DefaultPackage.fresh").Release);
        // The old key is retired from release 3: a release it signs is refused.
        Succeeded(_input.Build("4", change: o => o with { PreviousKeyFiles = [Path.Combine(keysFolder, "next.pub")] }));
        // The builder itself accepts version 4, since next.pub lets it read release 3. The refusal
        // comes from the verifier, whose rotated trust no longer takes the old key for this
        // release.
        var four = Assert.Throws<PackageFormatException>(() => verifier.Verify(File.ReadAllBytes(Path.Combine(_input.Output(), "DefaultPackage_4.manifest")), "DefaultPackage_4.manifest"));
        Assert.Contains($"{_input.Keys.KeyId}, which this application retired from release 3", four.Message);
    }

    [Theory]
    [InlineData("from this very release", "--keys-from-release", "2", "must lie above this build's release 2")]
    [InlineData("a release without keys", "--keys-from-release", "5", "needs the keys it is for")]
    [InlineData("a key file that is no key", "--announce-key", "input/Assets/Config/notes.txt", "does not hold a P-256 public key")]
    public void AnAnnouncementTheShellCouldNotUseIsRefused(string what, string option, string value, string message)
    {
        _ = what;
        // Makes the build under test release 2, which is why the value 2 in the first row means
        // this very release.
        Succeeded(_input.Build("1"));
        // The first row needs a valid key to announce, or it would fail for the missing key, as
        // the second row does, and never reach the check of the release number.
        string[] announce = option == "--keys-from-release" && value == "2" ? ["--announce-key", _input.KeyFile + ".pub"] : [];
        // Attribute arguments must be constants, so a path in the input folder is written with the
        // prefix 'input/' and resolved here: 'input/Assets/Config/notes.txt' becomes that file
        // below the test's own input.
        var given = value.StartsWith("input/", StringComparison.Ordinal) ? Path.Combine(_input.Input, value["input/".Length..]) : value;
        var error = new StringWriter();

        var code = PackCommand.Invoke(["build", _input.Input, "-v", "2", "-k", _input.KeyFile, "-o", _input.Root(), "-r", TestInput.ResourcePath, "--no-progress", option, given, .. announce], new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
    }

    [Theory]
    [InlineData("a folder without a build", "none", "30", "holds no version file")]
    [InlineData("a validity past the limit", "built", "91", "at most 90 days")]
    public void RefreshRefusesWhatItCannotVouchFor(string what, string folder, string days, string message)
    {
        _ = what;
        // Only the row about validity gets a build first, so that the 91 days, one past the limit,
        // are the reason for its refusal. The other row has to fail for the missing version file
        // although its 30 days are fine.
        if (folder == "built")
        {
            Succeeded(_input.Build("1"));
        }
        var error = new StringWriter();

        var code = PackCommand.Invoke(["refresh", "-o", _input.Root(), "-r", TestInput.ResourcePath, "-k", _input.KeyFile, "--valid-days", days], new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void APackageWithoutTheGameAssemblyIsRefusedUnlessItIsMeantToHaveNone()
    {
        File.Delete(Path.Combine(_input.Input, TestInput.AssemblyLocation));

        var refused = _input.Build("1");

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("--no-game-assembly", Assert.Single(refused.Problems));
        Assert.False(Directory.Exists(_input.Output()));
        // The same input without the assembly is packed once the option says that this is
        // intended, so nothing else in it was at fault.
        Succeeded(_input.Build("1", change: o => o with { NoGameAssembly = true }));
    }

    [Fact]
    public void InputMapsOntoLocationsTypesAndFolderBundles()
    {
        var manifest = Succeeded(_input.Build("1")).Manifest;

        var assets = manifest.Assets.ToDictionary(a => a.Location, a => (a.Type, a.Bundle, a.Guid));
        // A bundle is named after the folder path, in lower case with underscores for slashes:
        // Assets/UI gives assets_ui. The asset keeps its path as location, and its guid follows
        // from that location.
        Assert.Equal((AssetType.RawBytes, "assets_src_dll_hotupdate", PackageWriter.GuidFor(TestInput.AssemblyLocation)), assets[TestInput.AssemblyLocation]);
        Assert.Equal(AssetType.Text, assets["Assets/Config/settings.json"].Type);
        Assert.Equal(AssetType.Text, assets["Assets/Config/notes.txt"].Type);
        Assert.Equal((AssetType.ObjectTemplate, "assets_ui"), (assets["Assets/UI/Panel.prefab"].Type, assets["Assets/UI/Panel.prefab"].Bundle));
        // An atlas folder becomes a single asset in a bundle of its own. The location drops the
        // extension, so Main.atlas is found as Assets/UI/Main, while the bundle name keeps it.
        Assert.Equal((AssetType.SpriteAtlas, "assets_ui_main.atlas"), (assets["Assets/UI/Main"].Type, assets["Assets/UI/Main"].Bundle));
        // The sprites and the border file inside the atlas folder are no assets of their own;
        // counting them would give more than five.
        Assert.Equal(5, assets.Count);
    }

    [Fact]
    public void OffsetFormIsA32BytePrefixThenTheEngineBundle()
    {
        var manifest = Succeeded(_input.Build("1")).Manifest;
        var entry = manifest.Bundles.Single(b => b.Name == "assets_src_dll_hotupdate");

        // The last argument is the offset at which the engine bundle starts, so loading succeeds
        // only if exactly 32 bytes stand before it.
        var bundle = Bundle.LoadFromFile(Path.Combine(_input.Output(), entry.FileName), entry.ContentCrc32, 32);

        Assert.Equal(_input.AssemblyBytes, bundle.ReadEntry(TestInput.AssemblyLocation));
        bundle.Unload();
    }

    [Fact]
    public void XorFormIsTheEngineBundleWithEveryByteXored()
    {
        var manifest = Succeeded(_input.Build("1", change: o => o with { Form = BundleForm.Xor, XorKey = 0x33 })).Manifest;
        var entry = manifest.Bundles.Single(b => b.Name == "assets_src_dll_hotupdate");

        // XOR with the same key undoes itself: 0x55 is stored as 0x66, and 0x66 ^ 0x33 is 0x55
        // again. The result is loaded without an offset, as this form has no prefix.
        var plain = File.ReadAllBytes(Path.Combine(_input.Output(), entry.FileName)).Select(b => (byte)(b ^ 0x33)).ToArray();

        Assert.Equal(_input.AssemblyBytes, Bundle.LoadFromMemory(plain, entry.ContentCrc32).ReadEntry(TestInput.AssemblyLocation));
    }

    [Fact]
    public void AtlasPlacesSpritesApartWithTheirBordersAndPixels()
    {
        var manifest = Succeeded(_input.Build("1")).Manifest;
        var entry = manifest.Bundles.Single(b => b.Name == "assets_ui_main.atlas");
        var bundle = Bundle.LoadFromFile(Path.Combine(_input.Output(), entry.FileName), entry.ContentCrc32, 32);

        // The entry holds two things: the page as a PNG and the list of sprites with their places
        // on it.
        var (png, list) = SpriteAtlasEntry.Decode(bundle.ReadEntry("Assets/UI/Main"), "Assets/UI/Main");
        var sprites = list.Sprites.Select(SpriteAtlasEntry.ToDefinition).ToDictionary(s => s.Name);
        var page = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        Assert.Equal("Main", list.Name);
        // The borders run left, bottom, right, top, so the button is 40 by 20 with 8 at the sides
        // and 4 at the bottom and top.
        Assert.Equal((40, 20, 8, 4, 8, 4), (sprites["button"].Width, sprites["button"].Height, sprites["button"].BorderLeft, sprites["button"].BorderBottom, sprites["button"].BorderRight, sprites["button"].BorderTop));
        Assert.False(sprites["icon"].HasBorder);
        Assert.False(Overlap(sprites["button"], sprites["icon"]));
        // Channel 0 is red and channel 1 green. Reading a pixel inside each sprite at its listed
        // place shows that the picture was really drawn where the list says.
        Assert.Equal(255, Pixel(page, sprites["button"].X + 3, sprites["button"].Y + 3)[0]);
        Assert.Equal(255, Pixel(page, sprites["icon"].X + 15, sprites["icon"].Y + 15)[1]);
        bundle.Unload();
    }

    [Fact]
    public void SummaryCountsAddedChangedUnchangedAndRemovedBundles()
    {
        Succeeded(_input.Build("1"));
        // One edit for each kind of change: a new text changes the config bundle, a new folder
        // adds one, and deleting the atlas folder removes one. The assembly and the panel stay
        // untouched, so two bundles remain unchanged.
        _input.Write("Assets/Config/notes.txt", "line one changed\n");
        _input.Write("Assets/Audio/click.bytes", [1, 2, 3]);
        Directory.Delete(Path.Combine(_input.Input, "Assets/UI/Main.atlas"), recursive: true);

        var summary = Succeeded(_input.Build("2"));

        Assert.Equal("1", summary.PreviousVersion);
        Assert.Equal(["assets_audio"], summary.Of(BundleChangeKind.Added).Select(b => b.Name));
        Assert.Equal(["assets_config"], summary.Of(BundleChangeKind.Changed).Select(b => b.Name));
        Assert.Equal(["assets_src_dll_hotupdate", "assets_ui"], summary.Of(BundleChangeKind.Unchanged).Select(b => b.Name));
        Assert.Equal(["assets_ui_main.atlas"], summary.Of(BundleChangeKind.Removed).Select(b => b.Name));
        // A client fetches only what is added or changed. Here that is one bundle of each kind,
        // which gives the 2 bundles in the printed text.
        Assert.Equal(summary.Of(BundleChangeKind.Added).Concat(summary.Of(BundleChangeKind.Changed)).Sum(b => b.Size), summary.DownloadBytes);
        var text = new StringWriter();
        PackSummaryPrinter.Print(summary, _input.Options("2"), text);
        Assert.Contains("Against version 1: 1 added, 1 changed, 2 unchanged, 1 removed.", text.ToString());
        Assert.Contains("A client on version 1 downloads 2 bundles", text.ToString());
        Assert.Equal("2", File.ReadAllText(Path.Combine(_input.Output(), "DefaultPackage.version")).Trim());
    }

    [Fact]
    public void PublishedVersionWithOtherContentIsNotReplacedWithoutOverwrite()
    {
        Succeeded(_input.Build("1"));
        _input.Write("Assets/Config/notes.txt", "different\n");

        // The refused build runs first, while version 1 still has its old content. After the
        // forced one the content would match, and there would be nothing to refuse.
        var refused = _input.Build("1");
        var forced = _input.Build("1", change: o => o with { Overwrite = true });

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("already published", Assert.Single(refused.Problems));
        Assert.True(forced.Succeeded);
    }

    /// <summary>
    /// Each row spoils a good input in one way and gives a text that one of the problems must
    /// contain. The rows with NOTES.txt and Assets/ui need a file system that tells case apart;
    /// elsewhere they would write into the existing file or folder and cause no clash.
    /// </summary>
    public static TheoryData<string, Action<TestInput>, string> BadInputs => new()
    {
        { "unreadable sprite", i => i.Write("Assets/UI/Main.atlas/broken.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]), "broken.png" },
        { "not a PNG at all", i => i.Write("Assets/UI/Main.atlas/text.png", "hello"), "text.png" },
        { "unreadable texture", i => i.Write("Assets/UI/bg.png", "hello"), "bg.png" },
        { "locations differing only in case", i => i.Write("Assets/Config/NOTES.txt", "x"), "Duplicate location 'Assets/Config/" },
        { "unknown file type", i => i.Write("Assets/UI/art.psd", "x"), "art.psd" },
        { "borders for a missing sprite", i => i.Write("Assets/UI/Main.atlas/borders.json", "{ \"nothing\": [1, 1, 1, 1] }"), "borders.json" },
        { "borders larger than the sprite", i => i.Write("Assets/UI/Main.atlas/borders.json", "{ \"icon\": [10, 0, 10, 0] }"), "borders.json" },
        { "broken JSON text", i => i.Write("Assets/Config/broken.json", "{ \"a\": "), "broken.json" },
        { "text that is not UTF-8", i => i.Write("Assets/Config/latin1.txt", [0x66, 0xE9, 0x65]), "latin1.txt" },
        { "empty atlas", i => Directory.CreateDirectory(Path.Combine(i.Input, "Assets/UI/Empty.atlas")), "Empty.atlas" },
        { "folders that make one bundle", i => i.Write("Assets/ui/extra.txt", "x"), "would both become the bundle 'assets_ui'" },
        { "a sound named .ogg that is a WAV", i => i.Write("Assets/Sounds/theme.ogg", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8]), "theme.ogg': its name says Ogg Vorbis, but it holds WAV" },
        { "a sound that is no sound", i => i.Write("Assets/Sounds/pop.mp3", "hello"), "pop.mp3': its name says MP3, but its first bytes are no sound format's" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputFailsWithAnErrorNamingTheFile(string name, Action<TestInput> spoil, string named)
    {
        _ = name;
        spoil(_input);

        var outcome = _input.Build("1");

        Assert.Equal(1, outcome.ExitCode);
        // Other problems may be reported as well; it is enough that one of them names the culprit.
        Assert.Contains(outcome.Problems, p => p.Contains(named, StringComparison.Ordinal));
        Assert.False(Directory.Exists(_input.Output()));
    }

    [Fact]
    public void EveryBadFileIsListedInOneRun()
    {
        _input.Write("Assets/UI/art.psd", "x");
        _input.Write("Assets/UI/Main.atlas/broken.png", "x");

        var outcome = _input.Build("1");

        // One fault is an unknown file type and the other an unreadable sprite. Exactly two
        // problems means that neither hides the other and neither is reported twice.
        Assert.Equal(2, outcome.Problems.Count);
    }

    [Fact]
    public void MissingInputFolderAndMissingAssetsFolderAreNamed()
    {
        var missing = PackRunner.Build(_input.Options("1") with { InputFolder = Path.Combine(_input.Root(), "nowhere") });
        Directory.CreateDirectory(_input.Root("bare"));
        // The bare folder exists but is empty, so it gets past the check for existence and reaches
        // the one for the Assets folder.
        var bare = PackRunner.Build(_input.Options("1") with { InputFolder = _input.Root("bare"), OutputRoot = _input.Root("out") });

        Assert.Contains(missing.Problems, p => p.Contains("nowhere", StringComparison.Ordinal) && p.Contains("does not exist", StringComparison.Ordinal));
        Assert.Contains(bare.Problems, p => p.Contains("no 'Assets' folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover climbing out with '..', an absolute path, a backslash as separator, and
    /// doubled, trailing or missing parts. Some of these would stay below the root but are refused
    /// all the same.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("TEST/../../outside")]
    [InlineData("/absolute/path")]
    [InlineData("TEST\\Android")]
    [InlineData("TEST//Android")]
    [InlineData("TEST/Android/")]
    [InlineData("")]
    public void ResourcePathsThatCouldLeaveTheOutputRootAreRefused(string resourcePath)
    {
        var outcome = PackRunner.Build(_input.Options("1") with { ResourcePath = resourcePath });

        Assert.Equal(2, outcome.ExitCode);
        // Both '../outside' and 'TEST/../../outside', taken from the output root, end at this
        // folder beside it.
        Assert.False(Directory.Exists(Path.Combine(_input.Root(), "..", "outside")));
    }

    [Fact]
    public void SigningKeyThatIsNotAKeyIsNamedButNotQuoted()
    {
        // The leading '../' places the file outside the input folder, so it is not packed as
        // content.
        var keyFile = _input.Write("../not-a-key.pem", "SECRET-LOOKING-TEXT");

        var outcome = PackRunner.Build(_input.Options("1") with { SigningKeyFile = keyFile });

        var problem = Assert.Single(outcome.Problems);
        Assert.Contains("not-a-key.pem", problem);
        // The file could hold a real private key with a typing error, so a problem may give its
        // name but none of its text.
        Assert.DoesNotContain("SECRET-LOOKING-TEXT", problem);
    }

    /// <summary>
    /// Edges that only touch do not count as overlap: a sprite at X 0 with width 40 and one at X 40
    /// are apart, since 40 &lt; 40 is false.
    /// </summary>
    private static bool Overlap(SpriteDefinition a, SpriteDefinition b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Rows lie one after another with four bytes to a pixel, as the image was loaded with RGBA
    /// forced. On a page 64 wide, pixel (3, 2) starts at (2 * 64 + 3) * 4 = 524.
    /// </summary>
    private static byte[] Pixel(ImageResult image, int x, int y) => image.Data.AsSpan((y * image.Width + x) * 4, 4).ToArray();
}
