using System.Buffers.Binary;

namespace Orvanta.TextWindow;

/// <summary>
/// Copies one face out of a font collection (.ttc) into a font file of its own, because Raylib's
/// font loading reads only the first font of a file and a collection's first bytes are its header:
/// given the collection it loads no glyphs at all. The tables are copied as they are; only their
/// offsets are rewritten for the new file.
/// </summary>
internal static class FontCollectionFace
{
    public static byte[] Extract(byte[] file, int faceIndex)
    {
        var span = file.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("ttcf"u8))
        {
            // Already a single font.
            return faceIndex == 0 ? file : throw new InvalidDataException($"Not a font collection, so it has no face {faceIndex}.");
        }
        var faces = BinaryPrimitives.ReadInt32BigEndian(span[8..]);
        if (faceIndex < 0 || faceIndex >= faces)
        {
            throw new InvalidDataException($"The collection has {faces} faces, not a face {faceIndex}.");
        }
        var start = BinaryPrimitives.ReadInt32BigEndian(span[(12 + 4 * faceIndex)..]);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(span[(start + 4)..]);
        var headerLength = 12 + 16 * tables;
        var length = headerLength;
        for (var t = 0; t < tables; t++)
        {
            length += Padded(BinaryPrimitives.ReadInt32BigEndian(span[(start + 12 + 16 * t + 12)..]));
        }
        var result = new byte[length];
        span.Slice(start, headerLength).CopyTo(result);
        var at = headerLength;
        for (var t = 0; t < tables; t++)
        {
            var record = result.AsSpan(12 + 16 * t, 16);
            var offset = BinaryPrimitives.ReadInt32BigEndian(record[8..]);
            var size = BinaryPrimitives.ReadInt32BigEndian(record[12..]);
            span.Slice(offset, size).CopyTo(result.AsSpan(at));
            BinaryPrimitives.WriteInt32BigEndian(record[8..], at);
            at += Padded(size);
        }
        return result;
    }

    private static int Padded(int size) => (size + 3) & ~3;
}
