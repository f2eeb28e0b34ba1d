using System.Buffers.Binary;

namespace Orvanta.Packages.Formats;

/// <summary>
/// A SHA-256 as a manifest entry carries it: kept as its 32 bytes when it is 64 lower-case hex
/// digits (what every manifest holds), and as the text given otherwise, so the rules can still
/// refuse it by what it says. A large package then holds no 64-character string per hash, and a
/// journal line is compared with its bundle as bytes.
/// </summary>
internal readonly struct Sha256Text : IEquatable<Sha256Text>
{
    private readonly UInt128 _high;
    private readonly UInt128 _low;
    private readonly string? _other;
    private readonly bool _isDigest;

    private Sha256Text(UInt128 high, UInt128 low)
    {
        _high = high;
        _low = low;
        _isDigest = true;
    }

    private Sha256Text(string? other) => _other = other;

    public static Sha256Text From(string? text) =>
        TryParse(text, out var high, out var low) ? new Sha256Text(high, low) : new Sha256Text(text);

    /// <summary>The digest of 64 lower-case hex digits, as its two halves; false for any other text.</summary>
    public static bool TryParse(ReadOnlySpan<char> hex, out UInt128 high, out UInt128 low)
    {
        (high, low) = (default, default);
        Span<byte> digest = stackalloc byte[32];
        if (hex.Length != 64 || hex.ContainsAnyInRange('A', 'F')
            || Convert.FromHexString(hex, digest, out _, out var written) != System.Buffers.OperationStatus.Done || written != 32)
        {
            return false;
        }
        high = BinaryPrimitives.ReadUInt128BigEndian(digest);
        low = BinaryPrimitives.ReadUInt128BigEndian(digest[16..]);
        return true;
    }

    /// <summary>The lower-case hex text of a digest given as its two halves.</summary>
    public static string ToHex(UInt128 high, UInt128 low)
    {
        Span<byte> digest = stackalloc byte[32];
        BinaryPrimitives.WriteUInt128BigEndian(digest, high);
        BinaryPrimitives.WriteUInt128BigEndian(digest[16..], low);
        return Convert.ToHexStringLower(digest);
    }

    public static Sha256Text From(ReadOnlySpan<byte> digest) =>
        new(BinaryPrimitives.ReadUInt128BigEndian(digest), BinaryPrimitives.ReadUInt128BigEndian(digest[16..]));

    /// <summary>The lower-case hex text (made on each call), or the text as given when it was not a digest; null when none was given.</summary>
    public string? Text
    {
        get
        {
            return _isDigest ? ToHex(_high, _low) : _other;
        }
    }

    /// <summary>The 32 bytes, when this is a digest.</summary>
    public bool TryGetDigest(out UInt128 high, out UInt128 low)
    {
        (high, low) = (_high, _low);
        return _isDigest;
    }

    public bool Equals(Sha256Text other) => _isDigest == other._isDigest && _high == other._high && _low == other._low && string.Equals(_other, other._other, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Sha256Text other && Equals(other);

    public override int GetHashCode() => _isDigest ? HashCode.Combine(_high, _low) : _other?.GetHashCode(StringComparison.Ordinal) ?? 0;
}
