using System.Buffers.Binary;

namespace Orvanta.Engine.Bundles;

/// <summary>
/// Collects entries and writes a bundle. Entries are written in ordinal order of their
/// locations, so the same entries always give the same bytes whatever order they were added in.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (string TypeTag, byte[] Bytes)> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public void Add(string location, string typeTag, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        ArgumentException.ThrowIfNullOrEmpty(typeTag);
        if (BundleFormat.Utf8.GetByteCount(location) > BundleFormat.MaxLocationBytes)
        {
            throw new ArgumentException($"The location '{location[..40]}…' is longer than {BundleFormat.MaxLocationBytes} bytes.", nameof(location));
        }
        if (typeTag.Length > BundleFormat.MaxTypeTagBytes || typeTag.Any(c => c < 0x21 || c > 0x7E))
        {
            throw new ArgumentException($"The type tag '{typeTag}' must be 1 to {BundleFormat.MaxTypeTagBytes} printable ASCII characters.", nameof(typeTag));
        }
        if (!_entries.TryAdd(location, (typeTag, bytes.ToArray())))
        {
            throw new ArgumentException($"The bundle already has an entry at '{location}'.", nameof(location));
        }
    }

    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var table = new MemoryStream();
        var records = _entries.Select(e => (Location: BundleFormat.Utf8.GetBytes(e.Key), Tag: System.Text.Encoding.ASCII.GetBytes(e.Value.TypeTag), e.Value.Bytes)).ToList();
        var tableLength = records.Sum(r => 2 + r.Location.Length + 1 + r.Tag.Length + 16);
        long offset = BundleFormat.HeaderLength + tableLength;
        Span<byte> number = stackalloc byte[8];
        foreach (var (location, tag, bytes) in records)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)location.Length);
            table.Write(number[..2]);
            table.Write(location);
            table.WriteByte((byte)tag.Length);
            table.Write(tag);
            BinaryPrimitives.WriteInt64LittleEndian(number, offset);
            table.Write(number);
            BinaryPrimitives.WriteInt64LittleEndian(number, bytes.LongLength);
            table.Write(number);
            offset += bytes.LongLength;
        }

        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], BundleFormat.CurrentVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)records.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)tableLength);
        output.Write(header);
        table.Position = 0;
        table.CopyTo(output);
        foreach (var record in records)
        {
            output.Write(record.Bytes);
        }
    }
}
