/*
 * Checks that a manifest fetch gives up on an answer once its first bytes, or the length its
 * header announces, rule it out. Two tests point the package's remote services at an
 * EndlessAnswer, which sends a chosen prefix and then keeps going, and look at the failure's kind
 * and message and at the manifest folder. The third serves a real manifest in either form and
 * checks that a stale partial file is gone afterwards. Each test arranges the server side before
 * InitializeHosted and then drives one UpdatePackageManifest to its end. xUnit builds a new
 * instance, and so a new bed, for each case.
 */
using System.Buffers.Binary;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Tests.Support;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Update;

/// <summary>
/// A manifest answer that cannot be a manifest is refused as soon as its first bytes show it,
/// not once it has filled the memory up to the largest manifest the limits allow.
/// </summary>
public sealed class ManifestAnswerTests : IDisposable
{
    private const int Mib = 1024 * 1024;
    private readonly PackageTestBed _bed = new();

    /// <summary>The longest the JSON form can be: its 64 MiB of canonical bytes in base64 and an envelope.</summary>
    private static long JsonBound => (ManifestLimits.Default.MaxJsonManifestBytes + 2L) / 3 * 4 + 4096;

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The lengths in the binary cases count the 88 bytes of file header: a declared 1000 gives
    /// 1088, and uint.MaxValue (4294967295) gives 4294967383, a sum that no longer fits in 32 bits.
    /// An opening brace can still begin the JSON form, so that case is refused only at JsonBound.
    /// </summary>
    public static TheoryData<string, byte[], PackageFailureKind, string> EndlessAnswers => new()
    {
        { "no form at all", "["u8.ToArray(), PackageFailureKind.Malformed, "is neither form of a manifest" },
        { "white space and nothing else", " "u8.ToArray(), PackageFailureKind.Malformed, "nothing but white space" },
        { "a binary header that claims more than the limit", Header(uint.MaxValue), PackageFailureKind.LimitExceeded, "its header says it is 4294967383 bytes" },
        { "a binary header that claims a small manifest", Header(1000), PackageFailureKind.LimitExceeded, "more than the 1088 bytes this file can be" },
        { "a JSON object that never closes", "{"u8.ToArray(), PackageFailureKind.LimitExceeded, $"more than the {JsonBound} bytes this file can be" },
    };

    [Theory]
    [MemberData(nameof(EndlessAnswers))]
    public void AnEndlessManifestAnswerIsRefusedByWhatItStartsWith(string what, byte[] start, PackageFailureKind kind, string message)
    {
        // The text only labels the case in the test output.
        _ = what;
        using var endless = new EndlessAnswer(contentType: "application/octet-stream", prefix: start);
        _bed.Publish("1", w => w.AddText("ui", "Assets/ui.txt", "ui"));
        // Both addresses lead to the endless answer, so trying the second one cannot rescue the
        // update.
        _bed.Remote = new TestRemoteServices(endless.Url.TrimEnd('/'), endless.Url.TrimEnd('/'));
        var package = _bed.InitializeHosted();

        var update = _bed.Drive(package.UpdatePackageManifest("1", timeout: 30));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Equal(kind, update.Failure!.Kind);
        Assert.Contains(message, update.Failure.Message);
        // Main and fallback asked; each refused after its first bytes and what the sockets held, or at the JSON form's bound.
        Assert.True(endless.Taken < 2 * (start[0] == (byte)'{' ? JsonBound + 16 * Mib : 16 * Mib), $"{endless.Taken} bytes taken");
        Assert.Empty(ManifestFolderFiles());
    }

    [Fact]
    public void ASignedManifestThatDoesNotEndIsRefusedAtTheLengthItsHeaderAnnounces()
    {
        var published = _bed.Publish("1", w => w.AddText("ui", "Assets/ui.txt", "ui"));
        var file = File.ReadAllBytes(Path.Combine(_bed.ServerRoot, published.ManifestFileName));
        // The prefix is a whole, correctly signed file, so nothing in its first file.Length bytes
        // is wrong. Only the bytes that follow can cause the refusal.
        using var endless = new EndlessAnswer(contentType: "application/octet-stream", prefix: file);
        _bed.Remote = new TestRemoteServices(endless.Url.TrimEnd('/'), endless.Url.TrimEnd('/'));
        var package = _bed.InitializeHosted();

        var update = _bed.Drive(package.UpdatePackageManifest("1", timeout: 30));

        Assert.Equal(PackageFailureKind.LimitExceeded, update.Failure!.Kind);
        Assert.Contains($"more than the {file.Length} bytes this file can be", update.Failure.Message);
        Assert.Equal(file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), update.Failure.Expected);
        Assert.Null(package.ActiveManifest);
        Assert.Empty(ManifestFolderFiles());
    }

    /// <summary>Answers are kept in partial files while they arrive; none outlives its fetch, and one a killed run left is cleared by the next fetch.</summary>
    [Theory]
    [InlineData("binary form", false)]
    [InlineData("JSON form", true)]
    public void AManifestAnswerKeptOnDiskLeavesOnlyTheManifest(string form, bool json)
    {
        _ = form;
        var published = json
            ? _bed.PublishJsonForm("1", w => w.AddText("ui", "Assets/ui.txt", "ui"))
            : _bed.Publish("1", w => w.AddText("ui", "Assets/ui.txt", "ui"));
        var package = _bed.InitializeHosted();
        // Written after InitializeHosted, because File.WriteAllBytes does not create a missing
        // folder. The name starts with that of the manifest about to be fetched.
        var left = Path.Combine(ManifestFolder, published.ManifestFileName + ".0123456789abcdef.partial");
        File.WriteAllBytes(left, new byte[100]);

        var update = _bed.Drive(package.UpdatePackageManifest("1", timeout: 30));

        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
        Assert.Equal([published.ManifestFileName], ManifestFolderFiles());
        // The cached file must equal the served one byte for byte in both forms, so a JSON answer
        // is not stored converted.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_bed.ServerRoot, published.ManifestFileName)), File.ReadAllBytes(Path.Combine(ManifestFolder, published.ManifestFileName)));
        Assert.Equal(published.Manifest.Bundles, package.ActiveManifest!.Bundles);
    }

    private string ManifestFolder => Path.Combine(_bed.DataDirectory, "Packages", PackageTestBed.Name, "manifests");

    /// <summary>
    /// Directory.GetFiles throws on a missing folder, so a folder that was never created counts as
    /// one without files.
    /// </summary>
    private string[] ManifestFolderFiles() => Directory.Exists(ManifestFolder)
        ? Directory.GetFiles(ManifestFolder).Select(f => Path.GetFileName(f)!).ToArray()
        : [];

    /// <summary>
    /// Builds a file header with no canonical bytes after it. Bytes 12 to 83 stay zero, and the
    /// declared length fills the last four bytes, 84 to 87, in little-endian order.
    /// </summary>
    private static byte[] Header(uint declaredCanonicalLength)
    {
        var header = new byte[ManifestBinaryForm.FileHeaderBytes];
        ManifestBinaryForm.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(10), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(84), declaredCanonicalLength);
        return header;
    }
}
