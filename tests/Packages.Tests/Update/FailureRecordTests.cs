/*
 * Provokes failures in bundle downloads, manifest updates and version requests, and compares the
 * resulting failure record field by field. Each theory first prepares the misbehaving server or
 * published content and builds the Expected record for it, then initialises the package, drives
 * the operation to its end and hands both to AssertFailed. The preparation has to come before the
 * package is initialised, because remote addresses and limits are set on the bed. The small
 * helpers at the end alter the published files or queue a fault, and return the values that the
 * record must show.
 */
using System.Globalization;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Update;

/// <summary>
/// A failed operation says what went wrong through its failure record, not only through its text:
/// the kind, the file, the value expected and the one met, and the HTTP status, against real
/// servers on loopback that misbehave in the ways a content server does.
/// </summary>
public sealed class FailureRecordTests : IDisposable
{
    private readonly PackageTestBed _bed = new();
    /// <summary>
    /// Servers started by single test cases. Each must be added here when it is created, or its
    /// listener outlives the test.
    /// </summary>
    private readonly List<IDisposable> _servers = new();

    public void Dispose()
    {
        foreach (var server in _servers)
        {
            server.Dispose();
        }
        _bed.Dispose();
    }

    /// <summary>
    /// Ways to spoil a bundle while the manifest itself stays acceptable, so that the failure
    /// arises in the download and not earlier.
    /// </summary>
    public enum BundleFault
    {
        Missing,
        BodyTooShort,
        OneByteFlipped,
        WrongHashInTheManifest,
        ConnectionClosedMidway,
    }

    /// <summary>
    /// Reasons to refuse a manifest. LargerThanTheLimit is about the number of bundles, not about
    /// bytes.
    /// </summary>
    public enum ManifestFault
    {
        SignedWithAnotherKey,
        Missing,
        OlderRelease,
        LargerThanTheLimit,
    }

    /// <summary>
    /// Ways a version request can go wrong, from no connection at all to an answer that arrives but
    /// cannot be used.
    /// </summary>
    public enum VersionFault
    {
        NobodyListening,
        ConnectionClosedAtOnce,
        NotAVersion,
        ServerError,
        UnreachableMainAndMissingOnTheFallback,
        RedirectedToAnotherHost,
    }

    /// <summary>What the failure record must say; null members must be null.</summary>
    private sealed record Expected(PackageFailureKind Kind, string File, string? Value = null, string? Actual = null, int? Status = null);

    private static byte[] Bytes(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)((i * 31) ^ seed)).ToArray();

    /// <summary>
    /// The record holds its values as text, so the expected digits must not depend on the culture
    /// of the machine.
    /// </summary>
    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The release number is separate from the version name: the OlderRelease case publishes
    /// version "2" with a lower release than version "1".
    /// </summary>
    private PackageWriteResult PublishUi(string version = "1", long release = 0) =>
        _bed.Publish(version, w => w.AddAsset("ui", "Assets/UI/data.bin", AssetType.RawBytes, Bytes(150_000, 3)), release: release);

    [Theory]
    [InlineData(BundleFault.Missing, PackageFailureKind.HttpStatus)]
    [InlineData(BundleFault.BodyTooShort, PackageFailureKind.SizeMismatch)]
    [InlineData(BundleFault.OneByteFlipped, PackageFailureKind.CrcMismatch)]
    [InlineData(BundleFault.WrongHashInTheManifest, PackageFailureKind.HashMismatch)]
    [InlineData(BundleFault.ConnectionClosedMidway, PackageFailureKind.ConnectionLost)]
    public void AFailedBundleCarriesItsKindFileAndValues(BundleFault fault, PackageFailureKind kind)
    {
        var published = PublishUi();
        var ui = published.Manifest.Bundles.Single();
        // Each arm has a side effect besides its value: it changes what the server will serve and
        // returns the record to expect. TruncatedBody is expected to deliver half the listed size,
        // so 1000 listed bytes give "1000" expected and "500" met. CRC values are written as eight
        // lower-case hex digits with leading zeros, such as 0000001a.
        var expected = fault switch
        {
            BundleFault.Missing => Bundle404(ui),
            BundleFault.BodyTooShort => Serve(ui, ServerFault.TruncatedBody, new Expected(kind, ui.FileName, Invariant(ui.Size), Invariant(ui.Size / 2))),
            BundleFault.OneByteFlipped => Serve(ui, ServerFault.CorruptBytes, new Expected(kind, ui.FileName, ui.Crc32.ToString("x8", CultureInfo.InvariantCulture), FlippedCrc(ui))),
            BundleFault.WrongHashInTheManifest => ListAnotherHash(published),
            BundleFault.ConnectionClosedMidway => Serve(ui, ServerFault.DropConnection, new Expected(kind, ui.FileName)),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        Assert.True(_bed.Drive(package.UpdatePackageManifest(version.PackageVersion)).Status == OperationStatus.Succeeded);
        // No retries: a queued fault spoils one request, so a second attempt would get the good
        // file and the download would succeed.
        var downloader = package.CreateDownloader(10, 0, 60);
        downloader.BeginDownload();
        _bed.Drive(downloader);

        var failure = AssertFailed(downloader, expected);
        // The failure is visible in two places, on the operation and in the list per file, and
        // both must agree on the kind.
        Assert.Equal(failure.Kind, Assert.Single(downloader.FileFailures).Kind);
        Assert.Contains($"'{ui.FileName}'", failure.Message);
    }

    [Theory]
    [InlineData(ManifestFault.SignedWithAnotherKey, PackageFailureKind.SignatureRefused)]
    [InlineData(ManifestFault.Missing, PackageFailureKind.HttpStatus)]
    [InlineData(ManifestFault.OlderRelease, PackageFailureKind.OlderRelease)]
    [InlineData(ManifestFault.LargerThanTheLimit, PackageFailureKind.LimitExceeded)]
    public void ARefusedManifestCarriesItsKindFileAndValues(ManifestFault fault, PackageFailureKind kind)
    {
        // Every case asks for version "2", so the file name is the same for all of them.
        var manifest = PackageLayout.ManifestFileName(PackageTestBed.Name, "2");
        Expected expected;
        switch (fault)
        {
            case ManifestFault.SignedWithAnotherKey:
                PublishUi("2");
                var other = ManifestKeyPair.Generate();
                // Must follow the publishing, since it replaces the manifest file just written.
                // The record then names the trusted key's id as expected and the other key's id as
                // met.
                SignWith(other, "2");
                expected = new Expected(kind, manifest, PackageTestBed.Keys.KeyId, other.KeyId);
                break;
            case ManifestFault.Missing:
                PublishUi("2");
                File.Delete(Path.Combine(_bed.ServerRoot, manifest));
                expected = new Expected(kind, manifest, Status: 404);
                break;
            case ManifestFault.OlderRelease:
                // Release 5 has to be installed first: the update makes it the active manifest,
                // and the restart shows that the lower bound survives on disk. Release 4 is then
                // refused with ">= 5" expected and "4" met.
                PublishUi("1", release: 5);
                _bed.Update(_bed.InitializeHosted());
                _bed.Restart();
                PublishUi("2", release: 4);
                expected = new Expected(kind, manifest, ">= 5", "4");
                break;
            default:
                _bed.Publish("2", w =>
                {
                    w.AddText("a", "Assets/a.txt", "a");
                    w.AddText("b", "Assets/b.txt", "b");
                });
                // Two bundles against a limit of one give "1" expected and "2" met. The bed is
                // restarted after the limit is set and before the package is initialised.
                _bed.ManifestLimits = new ManifestLimits { MaxBundles = 1 };
                _bed.Restart();
                expected = new Expected(kind, manifest, "1", "2");
                break;
        }
        var package = _bed.InitializeHosted();

        // Asks for "2" by name without a version request, so the manifest is the first thing that
        // can fail.
        var update = _bed.Drive(package.UpdatePackageManifest("2"));

        var failure = AssertFailed(update, expected);
        Assert.Contains(manifest, failure.Message);
    }

    [Theory]
    [InlineData(VersionFault.NobodyListening, PackageFailureKind.NetworkUnreachable)]
    [InlineData(VersionFault.ConnectionClosedAtOnce, PackageFailureKind.ConnectionLost)]
    [InlineData(VersionFault.NotAVersion, PackageFailureKind.Malformed)]
    [InlineData(VersionFault.ServerError, PackageFailureKind.HttpStatus)]
    [InlineData(VersionFault.UnreachableMainAndMissingOnTheFallback, PackageFailureKind.HttpStatus)]
    [InlineData(VersionFault.RedirectedToAnotherHost, PackageFailureKind.HttpStatus)]
    public void AFailedVersionRequestCarriesItsKindAndFile(VersionFault fault, PackageFailureKind kind)
    {
        var versionFile = PackageLayout.VersionFileName(PackageTestBed.Name);
        PublishUi();
        // Value, Actual and Status stay null unless a case below sets them, and null means that
        // the record must hold null as well.
        var expected = new Expected(kind, versionFile);
        // Starting a server and disposing it at once yields an address on which nobody listens any
        // more, without guessing a free port.
        var closed = new LoopbackHttpServer(_ => Task.CompletedTask);
        var nobody = closed.BaseAddress;
        closed.Dispose();
        switch (fault)
        {
            case VersionFault.NobodyListening:
                // Main and fallback are both dead; with a live fallback the request would get an
                // answer.
                _bed.Remote = new TestRemoteServices(nobody, nobody);
                break;
            case VersionFault.UnreachableMainAndMissingOnTheFallback:
                // The fallback server answered, so the network works: its answer is the one the record tells.
                File.Delete(Path.Combine(_bed.ServerRoot, versionFile));
                _bed.Remote = new TestRemoteServices(nobody, _bed.Server.BaseAddress);
                expected = expected with { Status = 404 };
                break;
            case VersionFault.ConnectionClosedAtOnce:
                // Accepts the connection and drops it without an answer, which must be told apart
                // from an address nobody listens on.
                var cutting = new LoopbackHttpServer(exchange =>
                {
                    exchange.Abort();
                    return Task.CompletedTask;
                });
                _servers.Add(cutting);
                _bed.Remote = new TestRemoteServices(cutting.BaseAddress, cutting.BaseAddress);
                break;
            case VersionFault.NotAVersion:
                // The request itself succeeds with readable text that is no version, so the record
                // carries that text as the value met and no HTTP status.
                File.WriteAllText(Path.Combine(_bed.ServerRoot, versionFile), "<html>captive portal</html>");
                expected = expected with { Actual = "<html>captive portal</html>" };
                break;
            case VersionFault.RedirectedToAnotherHost:
                // Content comes from the configured server only: a hijacked one that points elsewhere is not followed.
                var elsewhere = new LoopbackHttpServer(e => e.RespondAsync(200, "9"), System.Net.IPAddress.Parse("127.0.0.2"));
                // If the redirect were followed, the other host's "9" would pass as a version and
                // the request would succeed. Refusing it leaves the 302 as the status to report.
                var pointing = new LoopbackHttpServer(e => e.RedirectAsync(elsewhere.Url + versionFile));
                _servers.Add(elsewhere);
                _servers.Add(pointing);
                _bed.Remote = new TestRemoteServices(pointing.BaseAddress, pointing.BaseAddress);
                expected = expected with { Status = 302 };
                break;
            case VersionFault.ServerError:
                var failing = LoopbackHttpServer.Answering(503, "busy");
                _servers.Add(failing);
                _bed.Remote = new TestRemoteServices(failing.BaseAddress, failing.BaseAddress);
                expected = expected with { Status = 503 };
                break;
        }
        var package = _bed.InitializeHosted();

        var request = _bed.Drive(package.RequestPackageVersion(timeout: 10));

        var failure = AssertFailed(request, expected);
        Assert.Contains(versionFile, failure.Message);
        if (fault == VersionFault.RedirectedToAnotherHost)
        {
            Assert.Contains("another host than the one configured, is not followed", failure.Message);
        }
    }

    [Fact]
    public void AnOperationOnAPackageThatIsNotInitialisedSaysSo()
    {
        var package = _bed.CreatePackage();

        var request = _bed.Drive(package.RequestPackageVersion());
        // Creating a downloader on such a package returns an object instead of throwing; the
        // problem is reported through its failure record once it is driven.
        var downloader = package.CreateDownloader(1, 0, 60);
        downloader.BeginDownload();
        _bed.Drive(downloader);

        Assert.Equal(PackageFailureKind.NotInitialized, request.Failure!.Kind);
        Assert.Equal(PackageFailureKind.NotInitialized, downloader.Failure!.Kind);
    }

    [Fact]
    public void AHeldCacheLockIsReportedAsABusyCacheNotAsAFault()
    {
        PublishUi();
        var package = _bed.InitializeHosted();
        var version = _bed.Drive(package.RequestPackageVersion());
        _bed.Drive(package.UpdatePackageManifest(version.PackageVersion));
        // Taken only after the manifest update, so that the download is the step that meets the
        // lock. The stream is closed at the end of the method, before Dispose tears down the bed.
        using var other = new FileStream(Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.BeginDownload();
        _bed.Drive(downloader);

        Assert.Equal(PackageFailureKind.CacheBusy, downloader.Failure!.Kind);
        Assert.Equal(downloader.Error, downloader.Failure.Message);
    }

    /// <summary>
    /// Checks status, record and text together, and returns the failure so that callers can look
    /// further into its message.
    /// </summary>
    private static PackageFailure AssertFailed(PackageOperation operation, Expected expected)
    {
        Assert.Equal(OperationStatus.Failed, operation.Status);
        var failure = Assert.IsType<PackageFailure>(operation.Failure);
        // Record equality compares all five members at once, so a value the test did not expect
        // fails as surely as a missing one.
        Assert.Equal(expected, new Expected(failure.Kind, failure.File!, failure.Expected, failure.Actual, failure.HttpStatus));
        Assert.Equal(operation.Error, failure.Message);
        // A mismatch names both values in its text too, so the log alone tells the whole story.
        foreach (var value in new[] { expected.Value, expected.Actual }.OfType<string>())
        {
            // The message need not contain the comparison sign: ">= 5" is trimmed to "5" before
            // the search. Null values were dropped by OfType.
            Assert.Contains(value.TrimStart('>', '=', ' '), failure.Message);
        }
        return failure;
    }

    /// <summary>
    /// Deletes the file after publishing, so the manifest still lists a bundle that the server no
    /// longer has.
    /// </summary>
    private Expected Bundle404(ManifestBundle ui)
    {
        File.Delete(Path.Combine(_bed.ServerRoot, ui.FileName));
        return new Expected(PackageFailureKind.HttpStatus, ui.FileName, Status: 404);
    }

    /// <summary>
    /// Queues the fault and passes the record through unchanged, which lets a switch arm do both in
    /// one expression.
    /// </summary>
    private Expected Serve(ManifestBundle ui, ServerFault fault, Expected expected)
    {
        _bed.Server.InjectFault(ui.FileName, fault);
        return expected;
    }

    /// <summary>
    /// Computes the CRC-32 that the client should meet by repeating the damage on a copy in memory.
    /// It has to match what the server does for CorruptBytes: invert all bits of the byte at half
    /// the length, index 500 in a file of 1000 bytes, where 0x1F becomes 0xE0.
    /// </summary>
    private string FlippedCrc(ManifestBundle ui)
    {
        var bytes = File.ReadAllBytes(Path.Combine(_bed.ServerRoot, ui.FileName));
        bytes[bytes.Length / 2] ^= 0xFF;
        return System.IO.Hashing.Crc32.HashToUInt32(bytes).ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>Signs (with the trusted key) a manifest that lists another SHA-256 for the bundle, its size and CRC-32 right.</summary>
    private Expected ListAnotherHash(PackageWriteResult published)
    {
        var ui = published.Manifest.Bundles.Single();
        // 64 hex digits are the length of a SHA-256 in text, so the value is well formed and fails
        // only when it is compared with the file's hash.
        var listed = new string('0', 64);
        using var signer = new ManifestSigner(PackageTestBed.Keys.PrivateKeyPkcs8Base64);
        // The trusted key signs the altered copy, so the manifest is accepted. With size and
        // CRC-32 still right, the SHA-256 comparison is the check that fails.
        File.WriteAllBytes(Path.Combine(_bed.ServerRoot, published.ManifestFileName),
            signer.Sign(published.Manifest with { Bundles = [ui with { Sha256 = listed }] }));
        return new Expected(PackageFailureKind.HashMismatch, ui.FileName, listed, ui.Sha256);
    }

    /// <summary>Signs the served manifest of <paramref name="version"/> again, with another key than the trusted one.</summary>
    private void SignWith(ManifestKeyPair keys, string version)
    {
        var served = Path.Combine(_bed.ServerRoot, PackageLayout.ManifestFileName(PackageTestBed.Name, version));
        // Reading the manifest back through the verifier gives the same content to sign again, so
        // the key is the only reason left for a refusal.
        using var verifier = new ManifestVerifier(PackageTestBed.Keys.PublicKeyBase64);
        var manifest = verifier.Verify(File.ReadAllBytes(served), "served");
        using var signer = new ManifestSigner(keys.PrivateKeyPkcs8Base64);
        File.WriteAllBytes(served, signer.Sign(manifest));
    }

}
