using Orvanta.Shell.Settings;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the key keeps its given name

/// <summary>
/// A file stream that undoes the one-byte XOR of the bundle form while reading. Every read
/// path unscrambles what it delivered, so no caller can see scrambled bytes by reading another way.
/// </summary>
public sealed class BundleStream : FileStream
{
    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    /// <summary>The XOR key, shared with the tool that writes the bundles; a build setting.</summary>
    public static byte KEY => ShellSettings.Current.BundleXorKey;

    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = base.Read(buffer, offset, count);
        Unscramble(buffer.AsSpan(offset, n));
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        var n = base.Read(buffer);
        Unscramble(buffer[..n]);
        return n;
    }

    public override int ReadByte()
    {
        var b = base.ReadByte();
        return b < 0 ? b : b ^ KEY;
    }

    public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        var n = await base.ReadAsync(buffer.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
        Unscramble(buffer.AsSpan(offset, n));
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var n = await base.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Unscramble(buffer.Span[..n]);
        return n;
    }

    private static void Unscramble(Span<byte> bytes)
    {
        var key = KEY;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }
    }
}
