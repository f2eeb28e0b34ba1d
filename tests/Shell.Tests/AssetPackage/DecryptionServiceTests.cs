/*
 * Tests two ways of loading a protected bundle: one that skips a 32-byte prefix and one that reads
 * through an XOR stream. Test files come from TestBundles in offset, XOR or plain form, Info wraps
 * a path with a checksum, and AssertReadable proves that the loaded bundle has its contents.
 * Blocking loads report failure by throwing, while the asynchronous offset load reports it on the
 * finished request. For the XOR form the result also carries the stream, which the caller has to
 * dispose after the bundle is unloaded.
 */
using Orvanta.Engine.Bundles;
using Orvanta.Packages;
using Orvanta.Shell.Tests.Context;

namespace Orvanta.Shell.Tests.AssetPackage;

// An asynchronous bundle load joins the operations of the current engine runtime: the test's own,
// made here, so its loads never land on the runtime another test made last.
public sealed class DecryptionServiceTests : IDisposable
{
    private readonly TestBundles _files = new();
    private readonly Orvanta.Engine.EngineRuntime _runtime = new(new Orvanta.Engine.Time.ManualClock());

    public void Dispose()
    {
        // The runtime goes first, so its load operations are finished with before the files they
        // read are removed.
        _runtime.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Without an explicit checksum the one from the fixture is used, the same value whichever form
    /// the file has.
    /// </summary>
    private BundleFileInfo Info(string path, uint? crc = null) => new("data", path, crc ?? _files.Crc);

    /// <summary>
    /// Unloads the bundle at the end, so this must be the last use of it in a test.
    /// </summary>
    private static void AssertReadable(Bundle? bundle)
    {
        Assert.NotNull(bundle);
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(bundle.ReadEntry("Assets/Texts/hello.txt")));
        Assert.Equal(3000, bundle.ReadEntry("Assets/Data/blob.bytes").Length);
        bundle.Unload();
    }

    [Fact]
    public void OffsetFormLoadsTheBundleFromByte32()
    {
        var result = new FileOffsetDecryption().LoadBundle(Info(_files.WriteOffsetForm("a.bundle")));

        AssertReadable(result.Bundle);
        // A blocking offset load fills in only the bundle: there is no request to wait for and no
        // stream to dispose.
        Assert.Null(result.Request);
        Assert.Null(result.Stream);
    }

    [Fact]
    public void OffsetFormLoadsAsynchronously()
    {
        var result = new FileOffsetDecryption().LoadBundleAsync(Info(_files.WriteOffsetForm("a.bundle")));

        Assert.NotNull(result.Request);
        // WaitForCompletion finishes the load on the spot, so the test needs no frame loop.
        AssertReadable(result.Request.WaitForCompletion().Bundle);
    }

    [Fact]
    public void OffsetFormChecksTheCrc()
    {
        // XOR with 1 flips the lowest bit, so the expected checksum is wrong whatever the real one
        // is.
        Assert.Throws<BundleLoadException>(() => new FileOffsetDecryption().LoadBundle(Info(_files.WriteOffsetForm("a.bundle"), _files.Crc ^ 1)));
    }

    /// <summary>
    /// 31 is the longest length that is still too short for the 32-byte prefix; 0 and 1 cover an
    /// empty and a nearly empty file.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(31)]
    public void AnOffsetFormFileShorterThanItsPrefixIsNoBundle(int length)
    {
        var path = Path.Combine(_files.Folder, "short.bundle");
        File.WriteAllBytes(path, new byte[length]);
        var service = new FileOffsetDecryption();

        var e = Assert.Throws<BundleLoadException>(() => service.LoadBundle(Info(path)));
        Assert.Contains($"is {length} bytes, shorter than its offset 32", e.Message, StringComparison.Ordinal);

        // The same short file must not throw here: the request completes with a null bundle and
        // the reason in Error.
        var request = service.LoadBundleAsync(Info(path)).Request!.WaitForCompletion();
        Assert.Null(request.Bundle);
        Assert.Contains($"'{path}' is {length} bytes", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void OffsetFormHasNoFallbackAndTellsItsOffset()
    {
        var service = new FileOffsetDecryption();

        // The shared Empty instance itself is expected, so returning a new result with nothing in
        // it would fail.
        Assert.Same(BundleLoadResult.Empty, service.LoadBundleFallback(Info(_files.WriteOffsetForm("a.bundle"))));
        Assert.Equal(32, service.GetFileOffset());
    }

    [Fact]
    public void XorFormLoadsThroughABundleStreamThatComesBackWithTheBundle()
    {
        var result = new FileStreamDecryption(0x5A).LoadBundle(Info(_files.WriteXorForm("x.bundle", 0x5A)));

        AssertReadable(result.Bundle);
        Assert.IsType<BundleStream>(result.Stream);
        // The bundle reads through this stream, so it is disposed only after AssertReadable has
        // unloaded the bundle.
        result.Stream!.Dispose();
    }

    [Fact]
    public void XorFormLoadsAsynchronously()
    {
        var result = new FileStreamDecryption(0x5A).LoadBundleAsync(Info(_files.WriteXorForm("x.bundle", 0x5A)));

        Assert.NotNull(result.Request);
        Assert.IsType<BundleStream>(result.Stream);
        // The request is completed while the stream is still open; disposing it earlier would cut
        // the load off from its data.
        AssertReadable(result.Request.WaitForCompletion().Bundle);
        result.Stream!.Dispose();
    }

    [Fact]
    public void XorFormOfAMissingFileRaisesTheFileError()
    {
        // Assert.Throws wants this exact type, so the file error must come through without being
        // wrapped in a BundleLoadException.
        Assert.Throws<FileNotFoundException>(() => new FileStreamDecryption(0x5A).LoadBundle(Info(Path.Combine(_files.Folder, "gone.bundle"))));
    }

    [Fact]
    public void XorFormFallbackHandsTheEngineTheBytesUnchanged()
    {
        var service = new FileStreamDecryption(0x5A);

        AssertReadable(service.LoadBundleFallback(Info(_files.Write("plain.bundle", _files.Plain))).Bundle);
        // The fallback applies no key: the plain file loads, while the scrambled one reaches the
        // engine as it is and is refused.
        Assert.Throws<BundleLoadException>(() => service.LoadBundleFallback(Info(_files.WriteXorForm("x.bundle", 0x5A))));
        Assert.Equal(1024, service.GetManagedReadBufferSize());
    }

    [Fact]
    public void XorFormWithTheWrongKeyFailsAndReleasesTheFile()
    {
        var path = _files.WriteXorForm("wrong.bundle", 0x33);

        Assert.Throws<BundleLoadException>(() => new FileStreamDecryption(0x5A).LoadBundle(Info(path)));
        // On Windows, deleting a file that is still open without delete sharing throws, so a
        // stream left open by the failed load would show here.
        File.Delete(path);
    }

    public static TheoryData<string, IDecryptionServices> Services => new()
    {
        { "offset form", new FileOffsetDecryption() },
        { "XOR form", new FileStreamDecryption(0x5A) },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void RawFileReadsAreNotSupported(string name, IDecryptionServices service)
    {
        _ = name;
        var info = Info(_files.Write("raw.txt", [1, 2, 3]));

        // Both services must refuse with this exact exception type, even though the file exists
        // and is readable.
        Assert.Throws<NotImplementedException>(() => service.ReadFileData(info));
        Assert.Throws<NotImplementedException>(() => service.ReadFileText(info));
    }
}
