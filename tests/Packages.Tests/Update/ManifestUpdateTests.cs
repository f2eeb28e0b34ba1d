/*
 * Covers the ordinary course of a manifest update: refusing a manifest that is wrongly signed,
 * meant for another version or naming a file outside the cache, keeping the accepted version
 * across a restart, and skipping the network when the version is already active. The tests publish
 * to the bed's server folder, in some cases overwrite a manifest there through ManifestPath, and
 * then initialise a package and drive UpdatePackageManifest. Overwriting comes before the update
 * that is meant to read the file.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

public sealed class ManifestUpdateTests : IDisposable
{
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Each value selects one way of rewriting the served JSON file of version 2, paired in the
    /// test data with the words the error must contain.
    /// </summary>
    public enum Tampering
    {
        Unsigned,
        OneByteAltered,
        OtherKey,
    }

    private string ManifestPath(string version) => Path.Combine(_bed.ServerRoot, PackageLayout.ManifestFileName(PackageTestBed.Name, version));

    /// <summary>
    /// Both versions hold the same asset in the same bundle and differ only in its text.
    /// </summary>
    private void PublishV1AndV2()
    {
        _bed.Publish("1", w => w.AddText("t", "a.txt", "one"));
        _bed.Publish("2", w => w.AddText("t", "a.txt", "two"));
    }

    [Theory]
    [InlineData(Tampering.Unsigned, "is not signed")]
    [InlineData(Tampering.OneByteAltered, "altered")]
    [InlineData(Tampering.OtherKey, "another key")]
    public void RefusesAServedManifestThatIsNotSignedByTheTrustedKeyAndKeepsTheActiveOne(Tampering tampering, string reason)
    {
        PublishV1AndV2();
        // The JSON form, whose envelope these tamperings reach into; the binary form has its own corpus (ManifestMutationTests).
        _bed.PublishJsonForm("2", w => w.AddText("t", "a.txt", "two"));
        var package = _bed.InitializeHosted();
        // Version 1 must be active before version 2 is attempted; otherwise there would be nothing
        // for the refusal to keep.
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("1")).Status);
        var path = ManifestPath("2");
        var file = JsonSerializer.Deserialize(File.ReadAllBytes(path), PackagesJsonContext.Default.SignedManifestFile)!;
        switch (tampering)
        {
            case Tampering.Unsigned:
                // Serves the bare canonical manifest, without envelope, key id or signature.
                File.WriteAllBytes(path, Convert.FromBase64String(file.Manifest));
                break;
            case Tampering.OneByteAltered:
                var canonical = Convert.FromBase64String(file.Manifest);
                // Flips the lowest bit of the middle byte, so a digit 2 (0x32) there would become
                // 3 (0x33). The old signature stays in the envelope and no longer matches.
                canonical[canonical.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(file with { Manifest = Convert.ToBase64String(canonical) }, PackagesJsonContext.Default.SignedManifestFile));
                break;
            case Tampering.OtherKey:
                var other = ManifestKeyPair.Generate();
                using (var signer = new ManifestSigner(other.PrivateKeyPkcs8Base64))
                {
                    // The same manifest is signed again, so its content is valid and the key is
                    // the only difference.
                    var manifest = JsonSerializer.Deserialize(Convert.FromBase64String(file.Manifest), PackagesJsonContext.Default.PackageManifest)!;
                    File.WriteAllBytes(path, signer.SignJson(manifest));
                }
                break;
        }

        var update = _bed.Drive(package.UpdatePackageManifest("2"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(reason, update.Error);
        Assert.Equal(PackageFailureKind.SignatureRefused, update.Failure!.Kind);
        Assert.Equal("1", package.PackageVersion);
        // The folder exists because version 1 was stored in it; GetFiles would throw if it were
        // missing.
        Assert.Null(new DirectoryInfo(Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name, "manifests")).GetFiles("*_2.manifest").FirstOrDefault());
    }

    [Fact]
    public void RefusesASignedManifestWhoseEntryEscapesTheCacheAndNamesTheEntry()
    {
        _bed.Publish("3", w => w.AddText("t", "a.txt", "x"));
        // Built by hand with a file name that climbs out of the folder. The hash has its full 64
        // hexadecimal digits, so it is not malformed in that respect as well.
        var manifest = new PackageManifest(1, PackageTestBed.Name, "3",
            [new ManifestBundle("t", "../../../evil.bundle", 1, 0, new string('0', 64), 0)], []);
        using var key = Orvanta.Packages.Formats.ManifestKeys.ImportPrivateKey(PackageTestBed.Keys.PrivateKeyPkcs8Base64);
        var canonical = ManifestSigner.CanonicalBytes(manifest);
        // Signed with the trusted key, so the refusal has to come from the entry. Without a format
        // argument SignData returns the fixed-field form, the same one ManifestMutationTests asks
        // for by name.
        var signature = key.SignData(canonical, HashAlgorithmName.SHA256);
        var file = new SignedManifestFile(1, SignedManifestFile.EcdsaP256Sha256, PackageTestBed.Keys.KeyId, Convert.ToBase64String(canonical), Convert.ToBase64String(signature));
        File.WriteAllBytes(ManifestPath("3"), JsonSerializer.SerializeToUtf8Bytes(file, PackagesJsonContext.Default.SignedManifestFile));
        var package = _bed.InitializeHosted();

        var update = _bed.Drive(package.UpdatePackageManifest("3"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("'../../../evil.bundle'", update.Error);
        Assert.Equal("", package.PackageVersion);
    }

    [Fact]
    public void RefusesAManifestSignedForAnotherVersion()
    {
        PublishV1AndV2();
        // The copy is a genuine, correctly signed manifest. Only comparing the version inside it
        // with the one requested can expose it.
        File.Copy(ManifestPath("1"), ManifestPath("2"), overwrite: true);
        var package = _bed.InitializeHosted();
        var update = _bed.Drive(package.UpdatePackageManifest("2"));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("version '1', not for", update.Error);
    }

    [Fact]
    public void PersistsTheActiveManifestSoTheNextStartUsesItAndLeavesNoTemporaryFile()
    {
        PublishV1AndV2();
        var package = _bed.InitializeHosted();
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("2")).Status);
        var root = Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name);
        Assert.Equal("2", File.ReadAllText(Path.Combine(root, "active.version"), Encoding.UTF8));
        Assert.Empty(Directory.GetFiles(root, "*.tmp", SearchOption.AllDirectories));
        // No update is driven after the restart, so the version reported next can only come from
        // what was saved on disk.
        _bed.Restart();
        Assert.Equal("2", _bed.InitializeHosted().PackageVersion);
    }

    [Fact]
    public void UpdatingToTheActiveVersionNeedsNoNetwork()
    {
        PublishV1AndV2();
        var package = _bed.InitializeHosted();
        _bed.Drive(package.UpdatePackageManifest("2"));
        // Forgets the requests of the first update, so that the final check sees only those of the
        // second.
        _bed.Server.ClearRequests();
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("2")).Status);
        Assert.Empty(_bed.Server.Requests);
    }
}
