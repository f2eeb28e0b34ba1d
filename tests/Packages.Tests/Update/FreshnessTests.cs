/*
 * Drives version requests and manifest updates against a server folder whose version file,
 * manifest and freshness statement can be made to disagree. Publish writes a release, State signs
 * a statement over the manifest bytes then lying on the server, and FreezeVersionFileOn rewrites
 * the version file, so both must follow the publish they refer to. RequestPackageVersion weighs
 * the statement against the version file; UpdatePackageManifest holds the fetched manifest against
 * the stated hash. The last test uses signer and verifier directly, without a package.
 */
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;

namespace Orvanta.Packages.Tests.Update;

/// <summary>
/// The signed freshness statement beside the version file: a current one outranks a version file
/// frozen on an old release; an expired, older, foreign or missing one is refused when the
/// application requires statements (and the installed version is what remains), set aside with a
/// warning otherwise; and the manifest of the stated version must be the very file it hashed.
/// </summary>
public sealed class FreshnessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so options and files changed by
    /// one theory row do not reach the next.
    /// </summary>
    private readonly PackageTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Statement times are offsets from the bed's clock, not the machine's, which lets a row below
    /// spell out an expiry time literally.
    /// </summary>
    private DateTimeOffset Now => _bed.WallClock.GetUtcNow();

    private PackageWriteResult Publish(string version, long release) =>
        _bed.Publish(version, w => w.AddText("ui", "Assets/ui.txt", "ui " + version), release: release);

    /// <summary>Signs the statement of <paramref name="version"/> as the builder or 'orvanta-pack refresh' would.</summary>
    private void State(string version, DateTimeOffset signedAt, TimeSpan? validity = null, ManifestKeyPair? keys = null)
    {
        // The version must already be published, because its manifest is read back from the server
        // folder.
        var name = PackageLayout.ManifestFileName(PackageTestBed.Name, version);
        var file = File.ReadAllBytes(Path.Combine(_bed.ServerRoot, name));
        // Verified with the bed's keys even when other keys sign below, so a foreign signature is
        // the statement's only defect.
        using var verifier = new ManifestVerifier(PackageTestBed.Keys.PublicKeyBase64);
        var manifest = verifier.Verify(file, name);
        using var signer = new ManifestSigner((keys ?? PackageTestBed.Keys).PrivateKeyPkcs8Base64);
        // The file name depends on the package alone, so a second call replaces the earlier
        // statement, whatever version that one named.
        File.WriteAllBytes(Path.Combine(_bed.ServerRoot, PackageLayout.FreshnessFileName(PackageTestBed.Name)), signer.SignStatement(manifest, file, signedAt, validity ?? TimeSpan.FromDays(7)));
    }

    /// <summary>A server frozen on version 1: its version file names 1 again after version 2 was published.</summary>
    private void FreezeVersionFileOn(string version) =>
        File.WriteAllBytes(Path.Combine(_bed.ServerRoot, PackageLayout.VersionFileName(PackageTestBed.Name)), VersionFile.Encode(version));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACurrentStatementOutranksAVersionFileFrozenOnAnOldRelease(bool required)
    {
        _bed.Options.RequireFreshness = required;
        Publish("1", 1);
        Publish("2", 2);
        State("2", Now.AddHours(-1));
        // From here the version file says 1 and the statement says 2, so the answer shows which of
        // them was followed.
        FreezeVersionFileOn("1");
        var package = _bed.InitializeHosted();

        var version = _bed.Drive(package.RequestPackageVersion());

        Assert.Equal(OperationStatus.Succeeded, version.Status);
        Assert.Equal("2", version.PackageVersion);
        // The update passes because the served manifest is still the file State hashed.
        Assert.Equal(OperationStatus.Succeeded, _bed.Drive(package.UpdatePackageManifest("2")).Status);
    }

    public enum Bad
    {
        Expired,
        OlderThanInstalled,
        SignedWithAnotherKey,
        Missing,
    }

    [Theory]
    [InlineData(Bad.Expired, PackageFailureKind.Expired, "expired at 2026-12-23T11:00:00Z")]
    [InlineData(Bad.OlderThanInstalled, PackageFailureKind.OlderRelease, "older than the installed release 2")]
    [InlineData(Bad.SignedWithAnotherKey, PackageFailureKind.SignatureRefused, "signed with another key")]
    [InlineData(Bad.Missing, PackageFailureKind.HttpStatus, "404")]
    public void ABadStatementIsRefusedWhenRequiredAndTheInstalledVersionStays(Bad bad, PackageFailureKind kind, string message)
    {
        Publish("1", 1);
        Publish("2", 2);
        var package = _bed.InitializeHosted();
        _bed.Update(package);
        Assert.Equal("2", package.ActiveManifest!.PackageVersion);
        switch (bad)
        {
            // Signed 8 days and 1 hour ago for 7 days, it ran out 1 day and 1 hour before the
            // bed's clock, the time in the row's message.
            case Bad.Expired:
                // Signed eight days ago for seven: what a server replays when the pipeline is stopped or the answer frozen.
                State("2", Now.AddDays(-8).AddHours(-1));
                break;
            case Bad.OlderThanInstalled:
                // Current and signed with the right key: only its release, 1 against the installed
                // 2, can get it refused. The version file is set to agree with it.
                State("1", Now.AddHours(-1));
                FreezeVersionFileOn("1");
                break;
            case Bad.SignedWithAnotherKey:
                State("2", Now.AddHours(-1), keys: ManifestKeyPair.Generate());
                break;
            case Bad.Missing:
                // No statement was ever written to the server, so the request for it ends in the
                // 404 the row expects.
                break;
        }
        // Switched on only now, since version 2 had to be installed above while no statement
        // existed. The request must honour the option although the package is already initialized.
        _bed.Options.RequireFreshness = true;

        var version = _bed.Drive(package.RequestPackageVersion());

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Equal(kind, version.Failure!.Kind);
        Assert.Contains(message, version.Error);
        // The error has to carry both the particular cause and the rule that turned it into a
        // failure.
        Assert.Contains("requires a current freshness statement", version.Error);
        Assert.Equal("2", package.ActiveManifest!.PackageVersion);
    }

    [Fact]
    public void WithoutTheSettingABadStatementIsSetAsideWithAWarningAndTheVersionFileDecides()
    {
        Publish("1", 1);
        // Ran out 23 days ago. RequireFreshness is left untouched here, so the version file's 1 is
        // still accepted.
        State("1", Now.AddDays(-30), TimeSpan.FromDays(7));
        var package = _bed.InitializeHosted();

        var version = _bed.Drive(package.RequestPackageVersion());

        Assert.Equal(OperationStatus.Succeeded, version.Status);
        Assert.Equal("1", version.PackageVersion);
        Assert.Contains(_bed.Log.Entries, e => e.Message.Contains("is set aside", StringComparison.Ordinal) && e.Message.Contains("expired", StringComparison.Ordinal));
    }

    [Fact]
    public void TheManifestOfTheStatedVersionMustBeTheFileTheStatementHashed()
    {
        Publish("1", 1);
        Publish("2", 2);
        // Must be signed before the second publish of version 2, which puts a different manifest
        // under the same file name.
        State("2", Now.AddHours(-1));
        // Another genuinely signed manifest for version 2 (a rebuild the statement never vouched for).
        _bed.Publish("2", w => w.AddText("ui", "Assets/ui.txt", "another 2"), release: 2);
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        // The version request still succeeds: the mismatch shows only once the manifest itself is
        // fetched.
        Assert.Equal("2", version.PackageVersion);

        var update = _bed.Drive(package.UpdatePackageManifest("2"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        // Reported as a refused signature although the manifest's own signature is valid, because
        // the statement's hash does not cover it.
        Assert.Equal(PackageFailureKind.SignatureRefused, update.Failure!.Kind);
        Assert.Contains("is not the one the freshness statement vouches for", update.Error);
    }

    [Fact]
    public void AStatementIsSignedForAtMostNinetyDaysAndReadBackAsSigned()
    {
        Publish("1", 1);
        var name = PackageLayout.ManifestFileName(PackageTestBed.Name, "1");
        var file = File.ReadAllBytes(Path.Combine(_bed.ServerRoot, name));
        using var signer = new ManifestSigner(PackageTestBed.Keys.PrivateKeyPkcs8Base64);
        using var verifier = new ManifestVerifier(PackageTestBed.Keys.PublicKeyBase64);
        var manifest = verifier.Verify(file, name);

        // One day over the limit; the signer itself throws, so no such statement is produced.
        Assert.Throws<ArgumentOutOfRangeException>(() => signer.SignStatement(manifest, file, Now, TimeSpan.FromDays(91)));
        var statement = verifier.VerifyStatement(signer.SignStatement(manifest, file, Now, TimeSpan.FromDays(7)), "DefaultPackage.fresh");
        // Now is read again here, so equality needs a clock that stands still and times that
        // survive encoding unrounded.
        Assert.Equal(("DefaultPackage", "1", 1L, Now, Now.AddDays(7)), (statement.PackageName, statement.PackageVersion, statement.Release, statement.SignedAt, statement.ExpiresAt));
        // The hash covers the whole signed manifest file as served, in lowercase hex.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file)), statement.ManifestSha256);
    }
}
