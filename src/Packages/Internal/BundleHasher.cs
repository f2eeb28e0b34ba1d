using System.Buffers;
using System.Security.Cryptography;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>The size, CRC-32 and SHA-256 of a bundle file, as the manifest lists them.</summary>
internal readonly record struct BundleDigest(long Length, uint Crc32, string Sha256)
{
    public bool Matches(ManifestBundle bundle) =>
        Length == bundle.Size && Crc32 == bundle.Crc32 && Sha256 == bundle.Sha256;
}

/// <summary>
/// Both checksums of a bundle file computed in one pass, fed either with the chunks as they are
/// written (so a download is verified without reading it back) or from a file on disk.
/// </summary>
internal sealed class BundleHasher : IDisposable
{
    public const int BufferSize = 64 * 1024;

    private uint _crc;
    private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    public long Length { get; private set; }

    public void Append(ReadOnlySpan<byte> data)
    {
        _crc = Crc32Folding.Append(_crc, data);
        _sha.AppendData(data);
        Length += data.Length;
    }

    /// <summary>Reads the first <paramref name="count"/> bytes of a file (all of it when null) into the hashes.</summary>
    public async Task AppendFileAsync(string path, long? count = null, CancellationToken token = default)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            var left = count ?? long.MaxValue;
            int n;
            while (left > 0 && (n = await input.ReadAsync(buffer.AsMemory(0, (int)Math.Min(BufferSize, left)), token).ConfigureAwait(false)) > 0)
            {
                Append(buffer.AsSpan(0, n));
                left -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The synchronous form, for the start-up re-check that already runs off the main thread.</summary>
    public void AppendFile(string path)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            int n;
            while ((n = input.Read(buffer, 0, BufferSize)) > 0)
            {
                Append(buffer.AsSpan(0, n));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Forgets everything appended, for a file that starts over from its first byte.</summary>
    public void Restart()
    {
        _crc = 0;
        _sha.GetHashAndReset();
        Length = 0;
    }

    public BundleDigest Finish() => new(Length, _crc, Convert.ToHexStringLower(_sha.GetHashAndReset()));

    public static BundleDigest HashFile(string path)
    {
        using var hasher = new BundleHasher();
        hasher.AppendFile(path);
        return hasher.Finish();
    }

    public void Dispose() => _sha.Dispose();
}
