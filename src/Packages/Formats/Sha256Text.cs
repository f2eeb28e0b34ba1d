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

    public static Sha256Text From(string? text)
    {
        if (text is { Length: 64 } && !text.AsSpan().ContainsAnyInRange('A', 'F'))
        {
            Span<byte> digest = stackalloc byte[32];
            if (Convert.FromHexString(text, digest, out _, out var written) == System.Buffers.OperationStatus.Done && written == 32)
            {
                return From(digest);
            }
        }
        return new Sha256Text(text);
    }

    public static Sha256Text From(ReadOnlySpan<byte> digest) =>
        new(BinaryPrimitives.ReadUInt128BigEndian(digest), BinaryPrimitives.ReadUInt128BigEndian(digest[16..]));

    /// <summary>The lower-case hex text (made on each call), or the text as given when it was not a digest; null when none was given.</summary>
    public string? Text
    {
        get
        {
            if (!_isDigest)
            {
                return _other;
            }
            Span<byte> digest = stackalloc byte[32];
            BinaryPrimitives.WriteUInt128BigEndian(digest, _high);
            BinaryPrimitives.WriteUInt128BigEndian(digest[16..], _low);
            return Convert.ToHexStringLower(digest);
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
