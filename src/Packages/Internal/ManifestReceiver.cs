using System.Security.Cryptography;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// A manifest answer kept on disk as it arrives: written to a partial file beside the cache's
/// manifests, its header kept, the bytes after a binary header hashed on the way (the signature
/// signs their SHA-256, so it is checked without holding them) and, when a freshness statement
/// names the file, the whole file hashed too. An answer as long as the limits allow costs disk
/// and no memory until its signature has held; only then is it read back, through the same
/// handle, so nothing swapped in behind the check is read.
/// </summary>
internal sealed class ManifestReceiver : IDisposable
{
    private const string PartialExtension = ".partial";

    private readonly FileStream _file;
    private readonly byte[] _head = new byte[ManifestBinaryForm.FileHeaderBytes];
    private readonly bool _hashWhole;
    private IncrementalHash _canonical = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private IncrementalHash? _whole;
    private int _headLength;

    private ManifestReceiver(FileStream file, bool hashWhole)
    {
        _file = file;
        _hashWhole = hashWhole;
        _whole = hashWhole ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
    }

    /// <summary>Bytes received so far.</summary>
    public long Length { get; private set; }

    /// <summary>The first bytes, up to the binary form's header.</summary>
    public ReadOnlySpan<byte> Head => _head.AsSpan(0, _headLength);

    public bool IsBinary => ManifestBinaryForm.HasMagic(Head);

    /// <summary>
    /// A receiver writing to a new partial file in <paramref name="folder"/>, which is deleted when
    /// the receiver is disposed. Partial files a killed run left there are deleted first.
    /// </summary>
    public static ManifestReceiver Create(string folder, string fileName, bool hashWhole)
    {
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.EnumerateFiles(folder, fileName + ".*" + PartialExtension))
        {
            try
            {
                // Another process's answer in flight is read through its own handle, so taking its name away costs it nothing.
                File.Delete(stale);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still open elsewhere (where names cannot go while open); its owner deletes it.
            }
        }
        var path = Path.Combine(folder, $"{fileName}.{Guid.NewGuid():N}{PartialExtension}");
        var file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, FileOptions.DeleteOnClose);
        return new ManifestReceiver(file, hashWhole);
    }

    /// <summary>Takes the next bytes of the answer; a fault of the disk is told as such, not as one of the network.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        var toHead = (int)Math.Min(bytes.Length, _head.Length - _headLength);
        bytes[..toHead].CopyTo(_head.AsSpan(_headLength));
        _headLength += toHead;
        // The head is whole before any byte after it arrives, so the form is known by then.
        if (bytes.Length > toHead && IsBinary)
        {
            _canonical.AppendData(bytes[toHead..]);
        }
        _whole?.AppendData(bytes);
        try
        {
            _file.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageFailureException(Failures.From(e) with { Message = $"The manifest answer could not be kept on disk while it arrived: {e.Message}" });
        }
        Length += bytes.Length;
    }

    /// <summary>Forgets what was received, for a fetch from the next address.</summary>
    public void Restart()
    {
        _file.SetLength(0);
        _file.Position = 0;
        _headLength = 0;
        Length = 0;
        _canonical.Dispose();
        _canonical = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        _whole?.Dispose();
        _whole = _hashWhole ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
    }

    /// <summary>The SHA-256 of everything after the binary form's header.</summary>
    public byte[] CanonicalSha256() => _canonical.GetCurrentHash();

    /// <summary>The SHA-256 of the whole answer; only when it was asked for at creation.</summary>
    public byte[] FileSha256() => (_whole ?? throw new InvalidOperationException("The whole answer was not hashed.")).GetCurrentHash();

    /// <summary>The answer's bytes, read back through the handle they were written with.</summary>
    public byte[] ReadAll()
    {
        _file.Flush();
        var bytes = GC.AllocateUninitializedArray<byte>(checked((int)Length));
        var at = 0;
        while (at < bytes.Length)
        {
            var read = RandomAccess.Read(_file.SafeFileHandle, bytes.AsSpan(at), at);
            if (read == 0)
            {
                throw new PackageFailureException(new PackageFailure(PackageFailureKind.DiskError, $"The manifest answer kept on disk ended after {at} of its {bytes.Length} bytes; fetch it again."));
            }
            at += read;
        }
        return bytes;
    }

    public void Dispose()
    {
        _canonical.Dispose();
        _whole?.Dispose();
        _file.Dispose();
    }
}
