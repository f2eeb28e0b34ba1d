using Orvanta.Engine;

namespace Orvanta.Shell;

/// <summary>
/// A file stream over a bundle stored in the XOR form: every byte it reads is XORed with
/// <see cref="KEY"/>, so the reader sees the plain bundle. Only the bytes a read delivers are
/// touched. Every other stream operation is the file stream's own.
/// </summary>
public class BundleStream : FileStream
{
    private readonly byte _key;

    /// <summary>Opens the stream with the current run's <see cref="KEY"/>.</summary>
    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : this(path, mode, access, share, KEY)
    {
    }

    /// <summary>Opens the stream with the current run's <see cref="KEY"/>.</summary>
    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
        _key = KEY;
    }

    /// <summary>Opens the stream with the given key of the XOR form.</summary>
    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share, byte key)
        : base(path, mode, access, share)
    {
        _key = key;
    }

    /// <summary>
    /// The one-byte key of the XOR form, shared with the package builder through the settings
    /// (BundleXorKey, default 0x5A): a class-wide door over the current run's settings.
    /// </summary>
    public static byte KEY => ShellContext.Of(EngineRuntime.Current).Settings.BundleXorKey;

    /// <summary>The key this stream was opened with; a later change of the settings does not reach an open stream.</summary>
    public byte Key => _key;

    // The file stream routes the span and asynchronous reads of a derived stream through this
    // method, so undoing the XOR here undoes it exactly once for them; single-byte reads and
    // copies would bypass it, so they are sent through it below.
    /// <summary>Reads like the file stream and undoes the XOR on exactly the bytes delivered.</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        var read = base.Read(buffer, offset, count);
        var bytes = buffer.AsSpan(offset, read);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= _key;
        }
        return read;
    }

    /// <summary>Reads one byte through <see cref="Read(byte[], int, int)"/>, so it is unscrambled too.</summary>
    public override int ReadByte()
    {
        var one = new byte[1];
        return Read(one, 0, 1) == 0 ? -1 : one[0];
    }

    /// <summary>Copies the plain bytes, read through <see cref="Read(byte[], int, int)"/>.</summary>
    public override void CopyTo(Stream destination, int bufferSize)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        var buffer = new byte[bufferSize];
        int read;
        while ((read = Read(buffer, 0, buffer.Length)) > 0)
        {
            destination.Write(buffer, 0, read);
        }
    }

    /// <summary>Copies the plain bytes, read through the unscrambling asynchronous read.</summary>
    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        var buffer = new byte[bufferSize];
        int read;
        while ((read = await ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            await destination.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
        }
    }
}
