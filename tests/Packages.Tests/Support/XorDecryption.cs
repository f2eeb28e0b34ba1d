/*
 * Loads bundles whose bytes were XORed with one key byte, unscrambling them as they are read. Both
 * load methods open an XorStream, remember it in Streams and return it beside the bundle or
 * request; nothing here closes it, so tests can check through Disposed whether the receiver did.
 */
using Orvanta.Engine.Bundles;

namespace Orvanta.Packages.Tests.Support;

/// <summary>A decryption service for bundles stored XORed with one byte, read through an unscrambling stream and a 1024-byte buffer.</summary>
public sealed class XorDecryption(byte key) : IDecryptionServices
{
    public List<XorStream> Streams { get; } = new();

    public BundleLoadResult LoadBundle(BundleFileInfo fileInfo)
    {
        var stream = Open(fileInfo.LocalPath);
        return new(Bundle.LoadFromStream(stream, fileInfo.Crc, 1024), Stream: stream);
    }

    public BundleLoadResult LoadBundleAsync(BundleFileInfo fileInfo)
    {
        var stream = Open(fileInfo.LocalPath);
        return new(Request: Bundle.LoadFromStreamAsync(stream, fileInfo.Crc, 1024), Stream: stream);
    }

    /// <summary>
    /// Reads the file as it is, with neither unscrambling nor an expected checksum, so it suits a
    /// file stored as a plain bundle.
    /// </summary>
    public BundleLoadResult LoadBundleFallback(BundleFileInfo fileInfo) => new(Bundle.LoadFromMemory(File.ReadAllBytes(fileInfo.LocalPath)));

    public byte[] ReadFileData(BundleFileInfo fileInfo) => throw new NotImplementedException();

    public string ReadFileText(BundleFileInfo fileInfo) => throw new NotImplementedException();

    public int GetManagedReadBufferSize() => 1024;

    private XorStream Open(string path)
    {
        var stream = new XorStream(path, key);
        Streams.Add(stream);
        return stream;
    }

    /// <summary>
    /// XOR undoes itself, so the same key serves both ways: 0x41 ^ 0x5A is 0x1B, and 0x1B ^ 0x5A is
    /// 0x41 again.
    /// </summary>
    public static byte[] Scramble(byte[] bundle, byte key) => bundle.Select(b => (byte)(b ^ key)).ToArray();

    public sealed class XorStream(string path, byte key) : FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)
    {
        public bool Disposed { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = base.Read(buffer, offset, count);
            // Touches just the n bytes read, which may be fewer than count; the rest of the
            // caller's buffer must stay unchanged.
            for (var i = offset; i < offset + n; i++)
            {
                buffer[i] ^= key;
            }
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
