using System.IO.Hashing;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orvanta.Packages.Formats;

/// <summary>
/// A look-up of entries by a name held elsewhere (in a <see cref="ManifestImage"/>'s bytes): open
/// addressing over one array of ints, each an entry's place plus one (0 is empty) and a few bits
/// of its hash, at most half full. The caller gives the hash and says whether the entry at a place matches, so the table
/// holds no name and no object.
/// </summary>
internal sealed class OffsetTable
{
    /// <summary>The low bits of a slot hold the place plus one (at most <see cref="ManifestLimits.AssetsCeiling"/>); the high bits a few more bits of the hash, so most mismatches are told without reading the entry.</summary>
    private const int PlaceBits = 27;
    private const uint PlaceMask = (1u << PlaceBits) - 1;

    private readonly uint[] _slots;
    private readonly int _mask;

    public OffsetTable(int count)
    {
        var size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, count * 2));
        _slots = new uint[size];
        _mask = size - 1;
    }

    /// <summary>Whether the entry at a place is the one looked for.</summary>
    public interface IMatch
    {
        bool Matches(int index);
    }

    private static uint Tag(ulong hash) => (uint)(hash >> (64 - (32 - PlaceBits))) << PlaceBits;

    /// <summary>Adds the entry at <paramref name="index"/> unless a matching one is there; returns that one's place, or -1 when added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int AddOrFind<TMatch>(int index, ulong hash, ref TMatch match)
        where TMatch : IMatch, allows ref struct
    {
        var tag = Tag(hash);
        var slot = (int)hash & _mask;
        while (true)
        {
            var held = _slots[slot];
            if (held == 0)
            {
                _slots[slot] = tag | (uint)(index + 1);
                return -1;
            }
            if ((held & ~PlaceMask) == tag && match.Matches((int)(held & PlaceMask) - 1))
            {
                return (int)(held & PlaceMask) - 1;
            }
            slot = (slot + 1) & _mask;
        }
    }

    /// <summary>The place of the matching entry, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find<TMatch>(ulong hash, ref TMatch match)
        where TMatch : IMatch, allows ref struct
    {
        var tag = Tag(hash);
        var slot = (int)hash & _mask;
        while (true)
        {
            var held = _slots[slot];
            if (held == 0)
            {
                return -1;
            }
            if ((held & ~PlaceMask) == tag && match.Matches((int)(held & PlaceMask) - 1))
            {
                return (int)(held & PlaceMask) - 1;
            }
            slot = (slot + 1) & _mask;
        }
    }

    /// <summary>The hash of a name compared ordinally, from its UTF-8 bytes (equal strings have equal bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong OrdinalHash(ReadOnlySpan<byte> utf8) => XxHash3.HashToUInt64(utf8);

    /// <summary>The hash of a name compared without case, as <see cref="StringComparer.OrdinalIgnoreCase"/> compares it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong IgnoreCaseHash(ReadOnlySpan<char> text) => (uint)string.GetHashCode(text, StringComparison.OrdinalIgnoreCase) * 0x9E3779B97F4A7C15UL;

    /// <summary>The same hash of a name given as UTF-8 bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong IgnoreCaseHash(ReadOnlySpan<byte> utf8)
    {
        var length = Encoding.UTF8.GetCharCount(utf8);
        var chars = length <= 512 ? stackalloc char[length] : new char[length];
        Encoding.UTF8.GetChars(utf8, chars);
        return IgnoreCaseHash(chars);
    }

    /// <summary>Two names as UTF-8 bytes, compared as <see cref="StringComparer.OrdinalIgnoreCase"/> compares their text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool EqualsIgnoreCase(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (Ascii.IsValid(a) && Ascii.IsValid(b))
        {
            return Ascii.EqualsIgnoreCase(a, b);
        }
        return string.Equals(Encoding.UTF8.GetString(a), Encoding.UTF8.GetString(b), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A name as UTF-8 bytes and one as text, compared as <see cref="StringComparer.OrdinalIgnoreCase"/> compares them.</summary>
    public static bool EqualsIgnoreCase(ReadOnlySpan<byte> a, string b)
    {
        if (Ascii.IsValid(a) && Ascii.IsValid(b))
        {
            return Ascii.EqualsIgnoreCase(a, b);
        }
        return string.Equals(Encoding.UTF8.GetString(a), b, StringComparison.OrdinalIgnoreCase);
    }
}
