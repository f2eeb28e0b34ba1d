using System.Buffers;
using System.Runtime.CompilerServices;
using Microsoft.Win32.SafeHandles;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Reads a journal against a manifest kept as its bytes and keeps, for each of its bundles, only
/// what the last line naming its file says of it: a byte a bundle instead of a string and an entry
/// a line. A large journal is read in regions on several threads, each region's lines taken in
/// order and the regions applied in file order, so the last line still wins; what follows the last
/// line end is a torn line (a crash mid-append) and is left out, as when the journal is read whole.
/// </summary>
internal static class JournalJudge
{
    public const byte NoLine = 0;
    public const byte Vouched = 1;
    public const byte OtherContent = 2;
    public const byte Unhashed = 3;

    private const int Piece = 1 << 20;

    /// <summary>The verdict on each bundle of <paramref name="image"/>, whose look-ups its rules filled.</summary>
    public static byte[] Judge(string path, ManifestImage image)
    {
        var states = new byte[image.BundleCount];
        SafeFileHandle handle;
        try
        {
            if (!File.Exists(path))
            {
                return states;
            }
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        }
        catch (IOException)
        {
            return states;
        }
        using (handle)
        {
            var length = RandomAccess.GetLength(handle);
            var regions = (int)Math.Clamp(length / (4 * Piece), 1, Environment.ProcessorCount);
            var found = new Region[regions];
            Parallel.For(0, regions, r => found[r] = JudgeRegion(handle, image, length * r / regions, length * (r + 1) / regions));
            foreach (var region in found)
            {
                for (var j = 0; j < region.Bundles.Count; j++)
                {
                    states[region.Bundles[j]] = region.States[j];
                }
                if (region.Broken)
                {
                    // Read as far as the fault, as a journal read from its start would be.
                    break;
                }
            }
        }
        return states;
    }

    /// <summary>The verdicts of one region's lines in order, and whether reading it stopped at a fault of the disk.</summary>
    private sealed record Region(List<int> Bundles, List<byte> States, bool Broken);

    /// <summary>The lines that start in [<paramref name="from"/>, <paramref name="to"/>); the one that starts before and runs into it is the previous region's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Region JudgeRegion(SafeFileHandle handle, ManifestImage image, long from, long to)
    {
        var region = new Region(new List<int>(), new List<byte>(), false);
        var buffer = ArrayPool<byte>.Shared.Rent(Piece);
        try
        {
            // Read from the byte before the region, so a line that starts right at its first byte is seen to.
            var at = from == 0 ? 0 : from - 1;
            var skipping = from != 0;
            var held = 0;
            while (true)
            {
                if (held == buffer.Length)
                {
                    // A line longer than the piece: grow it (no journal line is that long, but a damaged one may be).
                    PooledBuffer.Double(ref buffer, held);
                }
                int read;
                try
                {
                    read = RandomAccess.Read(handle, buffer.AsSpan(held), at + held);
                }
                catch (IOException)
                {
                    return region with { Broken = true };
                }
                if (read == 0)
                {
                    return region;
                }
                var complete = buffer.AsSpan(0, held + read);
                var start = 0;
                while (true)
                {
                    var end = complete[start..].IndexOf((byte)'\n');
                    if (skipping)
                    {
                        if (end < 0)
                        {
                            start = complete.Length;
                            break;
                        }
                        start += end + 1;
                        skipping = false;
                        continue;
                    }
                    if (at + start >= to)
                    {
                        return region;
                    }
                    if (end < 0)
                    {
                        break;
                    }
                    Judge(complete.Slice(start, end), image, region);
                    start += end + 1;
                }
                complete[start..].CopyTo(buffer);
                at += start;
                held = complete.Length - start;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Judge(ReadOnlySpan<byte> line, ManifestImage image, Region region)
    {
        if (!CacheStore.TryParseLine(line, out var fileName, out var size, out var sha256Hex))
        {
            return;
        }
        var i = image.FindBundleFile(fileName);
        if (i < 0)
        {
            return;
        }
        region.Bundles.Add(i);
        region.States.Add(sha256Hex.IsEmpty ? Unhashed : size == image.BundleSize(i) && HexEquals(sha256Hex, image.BundleSha256(i)) ? Vouched : OtherContent);
    }

    /// <summary>Whether 64 lower-case hex digits spell these 32 bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HexEquals(ReadOnlySpan<byte> hex, ReadOnlySpan<byte> digest)
    {
        Span<char> chars = stackalloc char[64];
        Span<byte> parsed = stackalloc byte[32];
        for (var i = 0; i < 64; i++)
        {
            chars[i] = (char)hex[i];
        }
        return Convert.FromHexString(chars, parsed, out _, out var written) == System.Buffers.OperationStatus.Done && written == 32 && parsed.SequenceEqual(digest);
    }
}
