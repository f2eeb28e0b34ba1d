/*
 * Builds the PNG in memory: EncodeRgba checks the pixel count, writes the signature and passes
 * each chunk to WriteChunk, which frames it with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Orvanta.Tools.Pack;

/// <summary>
/// Writes 8-bit RGBA images as PNG: one IHDR, one IDAT of zlib data with no row filters,
/// IEND. Plain and deterministic, so an unchanged atlas keeps its bytes.
/// </summary>
internal static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Rows must be tightly packed, four bytes a pixel: a 2 by 3 image needs exactly 24 bytes.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        }
        using var output = new MemoryStream();
        output.Write(Signature);

        // Width and height fill the first eight bytes, then come bit depth 8 and colour type 6,
        // which is RGBA. The last three stay zero: standard compression, standard filtering and no
        // interlacing.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR"u8, header);

        using (var compressed = new MemoryStream())
        {
            // Must be disposed before the compressed bytes are taken, since closing it writes the
            // last block and the zlib checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    // Each row starts with its filter type, 0 for none, so a 2 by 3 image feeds 3
                    // × (1 + 8) = 27 bytes to the compressor.
                    zlib.WriteByte(0);
                    zlib.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT"u8, compressed.ToArray());
        }
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length. IEND therefore has length 0 and still carries a checksum over its type.
    /// </summary>
    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        output.Write(type);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc.GetCurrentHashAsUInt32());
        output.Write(number);
    }
}
