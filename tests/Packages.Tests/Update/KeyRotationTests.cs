using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

/// <summary>
/// Rotating the manifest key with the real signer, server, cache and verifier: a release signed
/// with a trusted key announces the next set, the package stores it beside its cache and trusts it
/// from its first release on, a retired key is refused from then, and neither an untrusted key, a
/// retiring one nor an older set can move the trust. Every step is a new start on the same data
/// folder, so what is stored is what is trusted.
/// </summary>
public sealed class KeyRotationTests : IDisposable
{
    private static readonly Dictionary<string, ManifestKeyPair> Pairs = new()
    {
        ["K1"] = PackageTestBed.Keys,
        ["K2"] = ManifestKeyPair.Generate(),
        ["K3"] = ManifestKeyPair.Generate(),
        ["Kx"] = ManifestKeyPair.Generate(),
    };

    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private string KeySetFile => Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name, "manifest-keys.json");

    /// <summary>One release served and updated to: signed with <paramref name="Signer"/>, maybe announcing a set; taken or refused (naming <paramref name="Names"/>).</summary>
    public sealed record Step(string Version, long Release, string Signer, bool Taken, string? Announce = null, long From = 0, string? Names = null)
    {
        public override string ToString() => $"{Version}/r{Release}/{Signer}{(Announce is null ? "" : $"+[{Announce}]@{From}")}";
    }

    private static Step Takes(string version, long release, string signer, string? announce = null, long from = 0) => new(version, release, signer, true, announce, from);

    private static Step Refuses(string version, long release, string signer, string names) => new(version, release, signer, false, Names: names);

    public static TheoryData<string, Step[]> Rotations => new()
    {
        { "signed by the current key", [Takes("1", 1, "K1"), Takes("2", 2, "K1")] },
        { "by the next key before any announcement", [Takes("1", 1, "K1"), Refuses("2", 2, "K2", "another key (K2) than the ones this application trusts (K1)")] },
        { "by the announced key after the announcement", [Takes("1", 1, "K1", "K2", 2), Takes("2", 2, "K2"), Takes("3", 3, "K2")] },
        { "by the retired key after the rotation", [Takes("1", 1, "K1", "K2", 2), Takes("2", 2, "K2"), Refuses("3", 3, "K1", "K1, which this application retired from release 2")] },
        { "by the retired key at the new set's first release", [Takes("1", 1, "K1", "K2", 2), Refuses("2", 2, "K1", "retired from release 2 on; it trusts K2")] },
        { "by the retiring key at the announcing release, but another manifest", [Takes("1", 1, "K1", "K2", 2), Refuses("1b", 1, "K1", "vouches only for the manifest that announced the new keys (release 1)")] },
        {
            "by the retiring key inside the window the announcement leaves",
            [Takes("1", 1, "K1", "K2", 5), Takes("2", 2, "K1"), Takes("3", 3, "K2"), Takes("4", 4, "K1"), Refuses("5", 5, "K1", "retired from release 5"), Takes("5k", 5, "K2")]
        },
        {
            "an announcement signed by an untrusted key",
            [Takes("1", 1, "K1"), new Step("2", 2, "Kx", false, "Kx", 3, "another key (Kx)"), Refuses("3", 3, "Kx", "another key (Kx)"), Takes("4", 4, "K1")]
        },
        {
            "an announcement signed by a retiring key is not taken",
            [Takes("1", 1, "K1", "K2", 5), Takes("2", 2, "K1", "K3", 6), Refuses("6", 6, "K3", "another key (K3)"), Takes("6k", 6, "K2")]
        },
        {
            "a second rotation retires the first new key",
            [Takes("1", 1, "K1", "K2", 2), Takes("2", 2, "K2", "K3", 3), Refuses("3", 3, "K2", "retired from release 3"), Takes("3k", 3, "K3"), Refuses("4", 4, "K1", "another key (K1)")]
        },
        {
            "an older set served after a newer one",
            [Takes("1", 1, "K1", "K2", 2), Takes("2", 2, "K2", "K3", 3), new Step("1", 1, "K1", false, "K2", 2, "another key (K1)"), Takes("3", 3, "K3")]
        },
        {
            "an older set announced again inside a window by its retiring key",
            [Takes("1", 1, "K1", "K2", 10), Takes("2", 2, "K2", "K3", 11), Takes("3", 3, "K2", "K2", 10), Refuses("11", 11, "K2", "retired from release 11"), Takes("11k", 11, "K3")]
        },
        {
            "a set from an earlier first release than the one in place",
            [Takes("1", 1, "K1", "K2", 10), Takes("2", 2, "K2", "K3", 5), Refuses("5", 5, "K3", "another key (K3)"), Takes("10", 10, "K2")]
        },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void RotationsFollowTheAnnouncedKeySets(string what, Step[] steps)
    {
        _ = what;
        string? installed = null;
        foreach (var step in steps)
        {
            Publish(step);
            _bed.Restart();
            var package = _bed.InitializeHosted();
            // The version installed last is what a new start opens: its manifest still verifies under the stored trust.
            Assert.Equal(installed ?? "", package.PackageVersion);

            var update = _bed.Drive(package.UpdatePackageManifest(step.Version));

            if (step.Taken)
            {
                Assert.True(update.Status == OperationStatus.Succeeded, $"{step}: {update.Error}");
                installed = step.Version;
            }
            else
            {
                Assert.True(update.Status == OperationStatus.Failed, $"{step} was taken.");
                Assert.Equal(PackageFailureKind.SignatureRefused, update.Failure!.Kind);
                Assert.Contains(Named(step.Names!), update.Error);
                Assert.Contains(PackageLayout.ManifestFileName(PackageTestBed.Name, step.Version), update.Error);
            }
            Assert.Equal(installed ?? "", package.PackageVersion);
        }
        _bed.Restart();
        Assert.Equal(installed ?? "", _bed.InitializeHosted().PackageVersion);
    }

    [Fact]
    public void ATakenSetIsStoredOwnerOnlyAndLogged()
    {
        Publish(Takes("1", 1, "K1", "K2,K3", 5));
        var package = _bed.InitializeHosted();
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("1")).Status);

        Assert.True(File.Exists(KeySetFile));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeySetFile));
        }
        Assert.Contains(_bed.Log.Messages(Engine.Logging.LogLevel.Information), m => m.Contains($"trusts the manifest keys {Pairs["K2"].KeyId}, {Pairs["K3"].KeyId} from release 5", StringComparison.Ordinal));
        // The releases of a rotation's window announce the set again (for players who skipped the first): that changes nothing and says nothing.
        var stored = File.ReadAllBytes(KeySetFile);
        Publish(Takes("2", 2, "K1", "K3,K2", 5));
        _bed.Restart();
        package = _bed.InitializeHosted();
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("2")).Status);
        Assert.Equal(stored, File.ReadAllBytes(KeySetFile));
        Assert.DoesNotContain(_bed.Log.Messages(Engine.Logging.LogLevel.Information), m => m.Contains("trusts the manifest keys", StringComparison.Ordinal));
        Assert.Empty(_bed.Log.Messages(Engine.Logging.LogLevel.Warning));
    }

    public enum Damage
    {
        Garbled,
        Truncated,
        KeyAltered,
        OpenToOthers,
        FromAnotherBuild,
    }

    /// <summary>A stored set that is not sound is set aside with a warning naming it; the baked set holds, as on a fresh install.</summary>
    [Theory]
    [InlineData(Damage.Garbled, "is not used")]
    [InlineData(Damage.Truncated, "is not used")]
    [InlineData(Damage.KeyAltered, "is not used")]
    [InlineData(Damage.OpenToOthers, "other users may change it")]
    [InlineData(Damage.FromAnotherBuild, "grew from another build's keys")]
    public void AStoredSetDamagedOnDiskIsSetAsideAndTheBakedSetHolds(Damage damage, string message)
    {
        if (damage == Damage.OpenToOthers && OperatingSystem.IsWindows())
        {
            return;
        }
        Publish(Takes("1", 1, "K1", "K2", 2));
        var package = _bed.InitializeHosted();
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("1")).Status);
        Publish(Takes("2", 2, "K2"));
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("2")).Status);
        var text = File.ReadAllText(KeySetFile);
        switch (damage)
        {
            case Damage.Garbled:
                File.WriteAllText(KeySetFile, "{ not json");
                break;
            case Damage.Truncated:
                File.WriteAllText(KeySetFile, text[..(text.Length / 2)]);
                break;
            case Damage.KeyAltered:
                // One bit of the key's point flipped: no longer a point of the curve.
                var node = System.Text.Json.Nodes.JsonNode.Parse(text)!;
                var spki = Convert.FromBase64String(node["keys"]![0]!.GetValue<string>());
                spki[^1] ^= 0x01;
                node["keys"]![0] = Convert.ToBase64String(spki);
                File.WriteAllText(KeySetFile, node.ToJsonString());
                break;
            case Damage.OpenToOthers:
                File.SetUnixFileMode(KeySetFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            default:
                _bed.Options.ManifestPublicKey = Pairs["K1"].PublicKeyBase64 + "," + Pairs["Kx"].PublicKeyBase64;
                break;
        }
        var baked = _bed.Options.ManifestPublicKey;
        Publish(Takes("3", 3, "K2"));

        _bed.Restart();
        _bed.Options.ManifestPublicKey = baked;
        package = _bed.InitializeHosted();
        var update = _bed.Drive(package.UpdatePackageManifest("3"));

        Assert.Contains(_bed.Log.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains(KeySetFile, StringComparison.Ordinal) && m.Contains(message, StringComparison.Ordinal));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains($"another key ({Pairs["K2"].KeyId})", update.Error);
        // As on a fresh install of this build: the installed release, signed with the new key, no longer opens, and a release the baked key signs is taken.
        Assert.Equal("", package.PackageVersion);
        Publish(Takes("4", 4, "K1"));
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("4")).Status);
    }

    /// <summary>An update stopped after its manifest was stored and before its key set was: the next start takes the set from the active manifest.</summary>
    [Fact]
    public void AStartTakesTheSetAnUpdateStoppedBeforeStoring()
    {
        Publish(Takes("1", 1, "K1", "K2", 2));
        var package = _bed.InitializeHosted();
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("1")).Status);
        File.Delete(KeySetFile);

        _bed.Restart();
        package = _bed.InitializeHosted();
        Publish(Takes("2", 2, "K2"));

        Assert.True(File.Exists(KeySetFile));
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("2")).Status);
    }

    /// <summary>The freshness statement of the announcing release, signed with the retiring key, still holds: a required statement does not freeze the rotation.</summary>
    [Fact]
    public void TheStatementOfTheAnnouncingReleaseSignedWithTheRetiringKeyStillHolds()
    {
        _bed.Options.RequireFreshness = true;
        var published = Publish(Takes("1", 1, "K1", "K2", 2));
        State(published, "K1");
        var package = _bed.InitializeHosted();
        _bed.Update(package);

        _bed.Restart();
        _bed.Options.RequireFreshness = true;
        package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);

        var next = Publish(Takes("2", 2, "K1"));
        State(next, "K1");
        version = _bed.Drive(package.RequestPackageVersion());
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("retired from release 2", version.Error);
    }

    private PackageWriteResult Publish(Step step)
    {
        var writer = new PackageWriter(PackageTestBed.Name, step.Version)
        {
            Release = step.Release,
            AnnouncedKeys = step.Announce is null ? null : new ManifestKeySet([.. step.Announce.Split(',').Select(k => Pairs[k].PublicKeyBase64)], step.From),
        };
        writer.AddText("ui", "Assets/ui.txt", "ui " + step.Version);
        using var signer = new ManifestSigner(Pairs[step.Signer].PrivateKeyPkcs8Base64);
        return writer.Write(_bed.ServerRoot, signer);
    }

    private void State(PackageWriteResult published, string signer)
    {
        var file = File.ReadAllBytes(Path.Combine(_bed.ServerRoot, published.ManifestFileName));
        using var statements = new ManifestSigner(Pairs[signer].PrivateKeyPkcs8Base64);
        File.WriteAllBytes(Path.Combine(_bed.ServerRoot, PackageLayout.FreshnessFileName(PackageTestBed.Name)), statements.SignStatement(published.Manifest, file, _bed.WallClock.GetUtcNow(), TimeSpan.FromDays(7)));
    }

    /// <summary>A message with the key names of the table replaced by their key ids.</summary>
    private static string Named(string text) => Pairs.Aggregate(text, (t, pair) => t.Replace(pair.Key, pair.Value.KeyId, StringComparison.Ordinal));
}
