/*
 * Checks that a stream over an XOR-scrambled file gives back the plain bytes and changes only the
 * part of the buffer it filled. The constructor writes the scrambled form of _plain once per test,
 * and each test opens its own read-only stream on it with the same key. Expected values are always
 * slices of _plain, so the file and the array must stay the same length.
 */
namespace Orvanta.Shell.Tests.AssetPackage;

public sealed class BundleStreamTests : IDisposable
{
    private const byte Key = 0x5A;
    private readonly TestBundles _files = new();
    /// <summary>
    /// The cast wraps: i = 8 gives 255 and i = 9 gives 286, stored as 30. Neighbouring bytes
    /// therefore differ, and a read that is off by one shows up.
    /// </summary>
    private readonly byte[] _plain = Enumerable.Range(0, 1500).Select(i => (byte)(i * 31 + 7)).ToArray();
    private readonly string _path;

    public BundleStreamTests()
    {
        // XOR undoes itself, so the key that scrambles the bytes here also restores them in the
        // stream.
        _path = _files.Write("scrambled.bin", _plain.Select(b => (byte)(b ^ Key)).ToArray());
    }

    public void Dispose() => _files.Dispose();

    private BundleStream Open() => new(_path, FileMode.Open, FileAccess.Read, FileShare.Read, Key);

    [Fact]
    public void A1500ByteFileReadsAs1024Then476AndLeavesTheRestOfTheBuffer()
    {
        using var stream = Open();
        var buffer = new byte[1024];

        var first = stream.Read(buffer, 0, 1024);
        Assert.Equal(1024, first);
        Assert.Equal(_plain[..1024], buffer);

        var second = stream.Read(buffer, 0, 1024);
        Assert.Equal(476, second);
        Assert.Equal(_plain[1024..], buffer[..476]);
        // The second read delivers 1500 - 1024 = 476 bytes. From index 476 on, the buffer still
        // holds plain bytes of the first read, which would be scrambled again if the whole buffer
        // were processed.
        Assert.Equal(_plain[476..1024], buffer[476..]);
    }

    [Fact]
    public void ReadAtEndOfFileChangesNoByte()
    {
        using var stream = Open();
        stream.Seek(0, SeekOrigin.End);
        var buffer = Enumerable.Repeat((byte)0xEE, 64).ToArray();

        Assert.Equal(0, stream.Read(buffer, 0, 64));
        // A filler byte wrongly put through the key would read 0xB4.
        Assert.All(buffer, b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void ReadIntoTheMiddleOfABufferUnscramblesOnlyWhatItDelivered()
    {
        using var stream = Open();
        stream.Seek(1490, SeekOrigin.Begin);
        var buffer = Enumerable.Repeat((byte)0xEE, 100).ToArray();

        var read = stream.Read(buffer, 40, 50);

        // From 1490 only 10 bytes remain although 50 are asked for, so indexes 40 to 49 change and
        // both sides keep their filler.
        Assert.Equal(10, read);
        Assert.All(buffer[..40], b => Assert.Equal(0xEE, b));
        Assert.Equal(_plain[1490..], buffer[40..50]);
        Assert.All(buffer[50..], b => Assert.Equal(0xEE, b));
    }

    /// <summary>
    /// Read may return fewer bytes than asked for, so the array cases loop until all 1500 have
    /// arrived.
    /// </summary>
    public static TheoryData<string, Func<Stream, byte[]>> ReadPaths => new()
    {
        { "array reads", s => { var b = new byte[1500]; var n = 0; while (n < b.Length) { n += s.Read(b, n, Math.Min(100, b.Length - n)); } return b; } },
        { "span reads", s => { var b = new byte[1500]; s.ReadExactly(b.AsSpan()); return b; } },
        { "single bytes", s => Enumerable.Range(0, 1500).Select(_ => (byte)s.ReadByte()).ToArray() },
        { "asynchronous memory reads", s => { var b = new byte[1500]; s.ReadExactlyAsync(b.AsMemory()).AsTask().GetAwaiter().GetResult(); return b; } },
        { "asynchronous array reads", s => { var b = new byte[1500]; var n = 0; while (n < b.Length) { n += s.ReadAsync(b, n, b.Length - n).GetAwaiter().GetResult(); } return b; } },
        { "copying", s => { var m = new MemoryStream(); s.CopyTo(m); return m.ToArray(); } },
        { "copying asynchronously", s => { var m = new MemoryStream(); s.CopyToAsync(m).GetAwaiter().GetResult(); return m.ToArray(); } },
        { "begin and end read", s => { var b = new byte[1500]; var n = 0; while (n < b.Length) { n += s.EndRead(s.BeginRead(b, n, b.Length - n, null, null)); } return b; } },
    };

    [Theory]
    [MemberData(nameof(ReadPaths))]
    public void EveryWayOfReadingUnscramblesExactlyOnce(string name, Func<Stream, byte[]> read)
    {
        _ = name;
        using var stream = Open();

        // A read path that skips the key returns scrambled bytes, and one that applies it twice,
        // say by passing through two overrides, returns them scrambled as well. Only one pass
        // gives _plain.
        Assert.Equal(_plain, read(stream));
    }
}
