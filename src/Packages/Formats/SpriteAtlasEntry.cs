/*
 * Packs a PNG page and its sprite list into one byte array and takes them apart again. Encode and
 * Decode share the fixed header offsets, so a layout change must reach both and raise
 * CurrentVersion. Decode checks the magic, the version and the PNG length in that order before it
 * slices, and throws on the first that fails. ToDefinition then turns a decoded record into the
 * engine's sprite type, reading border and padding in the order Encode wrote them.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Orvanta.Engine.Graphics;

namespace Orvanta.Packages.Formats;

/// <summary>
/// The bytes of a sprite atlas entry inside a bundle:
/// <code>
/// "OVAT" | version u16 | reserved u16 | PNG length u32 | PNG bytes | UTF-8 JSON sprite list
/// </code>
/// all numbers little-endian.
/// </summary>
public static class SpriteAtlasEntry
{
    public const ushort CurrentVersion = 1;

    private const int HeaderLength = 12;

    private static ReadOnlySpan<byte> Magic => "OVAT"u8;

    public static byte[] Encode(string atlasName, ReadOnlySpan<byte> png, IEnumerable<SpriteDefinition> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        // Border and padding are stored by position as left, bottom, right, top, and as null when
        // the sprite has none.
        var records = sprites.Select(s => new SpriteRecord(
            s.Name, s.X, s.Y, s.Width, s.Height,
            s.HasBorder ? [s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop] : null,
            s.HasPadding ? [s.PaddingLeft, s.PaddingBottom, s.PaddingRight, s.PaddingTop] : null)).ToList();
        var json = JsonSerializer.SerializeToUtf8Bytes(new SpriteListDocument(atlasName, records), PackagesJsonContext.Default.SpriteListDocument);
        // A new array is zeroed, so the reserved bytes 6 and 7 stay 0 without a write. With a
        // 1000-byte PNG the JSON starts at 1012 and runs to the end, which is why its length is
        // not stored.
        var bytes = new byte[HeaderLength + png.Length + json.Length];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), CurrentVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)png.Length);
        png.CopyTo(bytes.AsSpan(HeaderLength));
        json.CopyTo(bytes.AsSpan(HeaderLength + png.Length));
        return bytes;
    }

    /// <summary>Splits an entry into its PNG page and its sprite list.</summary>
    public static (byte[] Png, SpriteListDocument Sprites) Decode(ReadOnlySpan<byte> entry, string location)
    {
        // The length test comes first, so the slice here and the header reads below stay within
        // the entry.
        if (entry.Length < HeaderLength || !entry[..4].SequenceEqual(Magic))
        {
            throw new PackageFormatException($"The asset '{location}' is not a sprite atlas entry.");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(entry[4..]);
        // With CurrentVersion 1, version 2 is refused as FormatTooNew and version 0 as Malformed.
        if (version == 0 || version > CurrentVersion)
        {
            throw Refusal.Of(version > CurrentVersion ? PackageFailureKind.FormatTooNew : PackageFailureKind.Malformed,
                $"The sprite atlas '{location}' has entry version {version}; this release reads 1 to {CurrentVersion}. Update the application.", location, $"1 to {CurrentVersion}", version);
        }
        var pngLength = BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
        // The uint and the int are compared as long, so a length above int.MaxValue is refused too
        // and the casts below cannot overflow. An entry of 100 bytes allows a PNG of at most 88.
        if (pngLength > entry.Length - HeaderLength)
        {
            throw new PackageFormatException($"The sprite atlas '{location}' is damaged: its PNG runs past the entry.");
        }
        var png = entry.Slice(HeaderLength, (int)pngLength).ToArray();
        SpriteListDocument? list;
        try
        {
            list = JsonSerializer.Deserialize(entry[(HeaderLength + (int)pngLength)..], PackagesJsonContext.Default.SpriteListDocument);
        }
        catch (JsonException e)
        {
            throw new PackageFormatException($"The sprite list of the atlas '{location}' cannot be read: {e.Message}", e);
        }
        // The JSON literal null parses without an exception but gives no list, so it is refused
        // here.
        return (png, list ?? throw new PackageFormatException($"The sprite atlas '{location}' has no sprite list."));
    }

    public static SpriteDefinition ToDefinition(SpriteRecord record)
    {
        // An absent array means four zeros; an array of any other length than four is refused
        // rather than padded.
        var b = record.Border ?? [0, 0, 0, 0];
        var p = record.Padding ?? [0, 0, 0, 0];
        if (b.Length != 4 || p.Length != 4)
        {
            throw new PackageFormatException($"The sprite '{record.Name}' needs four border and four padding values.");
        }
        return new SpriteDefinition(record.Name, record.X, record.Y, record.Width, record.Height, b[0], b[1], b[2], b[3], p[0], p[1], p[2], p[3]);
    }
}
