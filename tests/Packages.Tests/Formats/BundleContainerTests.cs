/*
 * Checks the bundle container from writer to reader: entries written with BundleWriter must come
 * back unchanged from a file at an offset, from a stream with a small buffer and from memory.
 * SampleBundle supplies the bytes, and Load turns them into a Bundle in the form a theory case
 * names, so one test body covers the three ways of loading. The other tests cover what loading
 * refuses, the order of entries, the checksum and the asynchronous load.
 */
using System.Text;
using Orvanta.Engine.Bundles;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Formats;

public sealed class BundleContainerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// TempFolder object, disposed when the case ends.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The entries go in as b, a, c so that the sorted order on reading can be seen. The 3000 bytes
    /// count up and wrap at 256 (byte 256 is 0 again) and are longer than the 1024-byte buffer of
    /// the stream form; the last entry covers length zero.
    /// </summary>
    private static byte[] SampleBundle()
    {
        var writer = new BundleWriter();
        writer.Add("b/second.txt", "Text", Encoding.UTF8.GetBytes("second"));
        writer.Add("a/first.bin", "RawBytes", Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray());
        writer.Add("c/empty", "RawBytes", []);
        return writer.ToArray();
    }

    public enum LoadForm
    {
        FileAtOffset,
        StreamWithSmallBuffer,
        Memory,
    }

    private Bundle Load(LoadForm form, byte[] bundle, uint crc, List<Stream> keep)
    {
        switch (form)
        {
            case LoadForm.FileAtOffset:
            {
                var path = _temp.Combine("offset.bundle");
                // The 32 bytes ahead of the bundle run from 0xA0 to 0xBF, so a load that ignored
                // the offset would start on bytes that are not a bundle.
                File.WriteAllBytes(path, [.. new byte[32].Select((_, i) => (byte)(0xA0 + i)), .. bundle]);
                return Bundle.LoadFromFile(path, crc, 32);
            }
            case LoadForm.StreamWithSmallBuffer:
            {
                var stream = new ReadSizeRecordingStream(new MemoryStream(bundle));
                // Handed to the caller to dispose, because entries are still read from the bundle
                // after this method returns.
                keep.Add(stream);
                var loaded = Bundle.LoadFromStream(stream, crc, 1024);
                // Covers the reads made while loading; reads caused by later ReadEntry calls are
                // not checked.
                Assert.All(stream.ReadSizes, n => Assert.True(n <= 1024));
                return loaded;
            }
            default:
                return Bundle.LoadFromMemory(bundle, crc);
        }
    }

    [Theory]
    [InlineData(LoadForm.FileAtOffset)]
    [InlineData(LoadForm.StreamWithSmallBuffer)]
    [InlineData(LoadForm.Memory)]
    public void ReadsBackEveryEntryInEachLoadForm(LoadForm form)
    {
        var bytes = SampleBundle();
        var streams = new List<Stream>();
        var bundle = Load(form, bytes, BundleCrc.Compute(bytes), streams);

        Assert.Equal(["a/first.bin", "b/second.txt", "c/empty"], bundle.Entries.Select(e => e.Location));
        Assert.Equal("Text", bundle.FindEntry("b/second.txt")!.TypeTag);
        Assert.Equal("second", Encoding.UTF8.GetString(bundle.ReadEntry("b/second.txt")));
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => (byte)i), bundle.ReadEntry("a/first.bin"));
        Assert.Empty(bundle.ReadEntry("c/empty"));
        bundle.Unload();
        // The streams are closed only after this check, so the exception comes from the unloaded
        // bundle and not from a closed stream.
        Assert.Throws<ObjectDisposedException>(() => bundle.ReadEntry("b/second.txt"));
        streams.ForEach(s => s.Dispose());
    }

    [Theory]
    [InlineData(LoadForm.FileAtOffset)]
    [InlineData(LoadForm.StreamWithSmallBuffer)]
    [InlineData(LoadForm.Memory)]
    public void RefusesBundleWhoseCrcDoesNotMatch(LoadForm form)
    {
        var bytes = SampleBundle();
        var crc = BundleCrc.Compute(bytes);
        // One bit is flipped after the checksum was taken, so crc still describes the old bytes.
        bytes[^1] ^= 0x01;
        var e = Assert.Throws<BundleLoadException>(() => Load(form, bytes, crc, []));
        Assert.Contains("CRC-32", e.Message);
    }

    [Fact]
    public void WritesTheSameBytesWhateverTheOrderEntriesWereAdded()
    {
        var first = new BundleWriter();
        first.Add("x", "Text", [1]);
        first.Add("y", "Text", [2]);
        var second = new BundleWriter();
        second.Add("y", "Text", [2]);
        second.Add("x", "Text", [1]);
        Assert.Equal(first.ToArray(), second.ToArray());
    }

    [Theory]
    [InlineData("not a bundle at all, just text", "not a bundle")]
    [InlineData("", "too short")]
    public void RefusesBytesThatAreNotABundle(string content, string reason)
    {
        var e = Assert.Throws<BundleLoadException>(() => Bundle.LoadFromMemory(Encoding.UTF8.GetBytes(content)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void RefusesAFileShorterThanItsOffsetAndSaysHowLongItIs()
    {
        var path = _temp.Combine("short.bundle");
        File.WriteAllBytes(path, new byte[10]);
        var e = Assert.Throws<BundleLoadException>(() => Bundle.LoadFromFile(path, 0, 32));
        Assert.Contains("is 10 bytes, shorter than its offset 32", e.Message);
    }

    [Fact]
    public void RefusesAFormatVersionNewerThanTheReader()
    {
        var bytes = SampleBundle();
        // The reader takes its format version from here, as the message below shows. The load is
        // given no checksum, so the edit is met as a version fault and not as a CRC mismatch.
        bytes[8] = 99;
        var e = Assert.Throws<BundleLoadException>(() => Bundle.LoadFromMemory(bytes));
        Assert.Contains("format version 99", e.Message);
    }

    [Fact]
    public void CrcAgreesWithTheStandardRoutine()
    {
        var data = Encoding.ASCII.GetBytes("123456789");
        // 0xCBF43926 is the well-known CRC-32 check value for these nine digits; the next line
        // compares with the library over a whole bundle.
        Assert.Equal(0xCBF43926u, BundleCrc.Compute(data));
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(SampleBundle()), BundleCrc.Compute(SampleBundle()));
    }

    [Fact]
    public void AsyncLoadFinishesWhenWaitedFor()
    {
        var bytes = SampleBundle();
        var request = Bundle.LoadFromMemoryAsync(bytes, BundleCrc.Compute(bytes)).WaitForCompletion();
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(3, request.Bundle!.Entries.Count);
    }

    private sealed class ReadSizeRecordingStream(Stream inner) : Stream
    {
        public List<int> ReadSizes { get; } = new();

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Keeps the count asked for, not the count returned, since the buffer size limits the
            // request.
            ReadSizes.Add(count);
            return inner.Read(buffer, offset, count);
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
