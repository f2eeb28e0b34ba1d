/*
 * Opens a packed file of named entries and reads their bytes on demand. Each load method builds a
 * BundleSource over a file, stream or array, checks the CRC if one was given, and hands the source
 * to Open, which validates the header and the entry table before a Bundle exists. Positions are
 * counted from the bundle's start, not the file's, so the load offset matters only when the source
 * is made. ReadEntry then needs just the offset and length from the table, until Unload disposes
 * the source.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvanta.Engine.Bundles;

/// <summary>
/// A loaded bundle: its table of entries and a way to read each entry's bytes. Every load
/// checks the CRC-32 of the bundle's bytes (from the load offset to the end) before anything
/// is read, unless the expected CRC given is 0. Loads throw <see cref="BundleLoadException"/>
/// with the reason; entry reads are safe from any thread.
/// </summary>
public sealed class Bundle
{
    private const int CrcBufferSize = 64 * 1024;

    private readonly BundleSource _source;
    private readonly Dictionary<string, BundleEntry> _byLocation;
    private readonly string _description;

    private Bundle(BundleSource source, List<BundleEntry> entries, string description)
    {
        _source = source;
        _description = description;
        Entries = entries;
        // ToDictionary throws on a repeated key; Open has already refused duplicate locations with
        // a clearer message, using the same ordinal comparison.
        _byLocation = entries.ToDictionary(e => e.Location, StringComparer.Ordinal);
    }

    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>The format version the bundle was written with.</summary>
    public ushort FormatVersion { get; private init; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Loads the bundle that starts <paramref name="offset"/> bytes into a file; the file stays open until <see cref="Unload"/>.</summary>
    public static Bundle LoadFromFile(string path, uint crc = 0, long offset = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        var source = new FileBundleSource(path, offset);
        try
        {
            if (crc != 0)
            {
                CheckCrc(source, crc, $"file '{path}' (from byte {offset})");
            }
            return Open(source, $"file '{path}'");
        }
        catch
        {
            // When the check or Open fails there is no Bundle for the caller to unload, so the
            // file has to be closed here.
            source.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Loads a bundle from a stream, from its current position to its end, reading through a
    /// managed buffer of <paramref name="managedReadBufferSize"/> bytes. A seekable stream is kept
    /// and read on demand (the caller keeps it open until <see cref="Unload"/> and disposes it);
    /// any other stream is read into memory once.
    /// </summary>
    public static Bundle LoadFromStream(Stream stream, uint crc = 0, int managedReadBufferSize = 32 * 1024)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(managedReadBufferSize);
        if (!stream.CanRead)
        {
            throw new ArgumentException("The stream cannot be read.", nameof(stream));
        }
        if (!stream.CanSeek)
        {
            var memory = new MemoryStream();
            var buffer = new byte[managedReadBufferSize];
            int n;
            // A read may return fewer bytes than asked for without being at the end; only 0 ends
            // the stream, so just the n bytes received are copied.
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                memory.Write(buffer, 0, n);
            }
            return LoadFromMemory(memory.ToArray(), crc);
        }
        // The bundle starts where the stream stands: at position 100 of a 1000-byte stream, it is
        // the remaining 900 bytes.
        var start = stream.Position;
        var source = new StreamBundleSource(stream, start, stream.Length - start, managedReadBufferSize);
        if (crc != 0)
        {
            CheckCrc(source, crc, "stream", managedReadBufferSize);
        }
        return Open(source, "stream");
    }

    public static Bundle LoadFromMemory(byte[] bytes, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (crc != 0)
        {
            var actual = BundleCrc.Compute(bytes);
            if (actual != crc)
            {
                throw CrcMismatch("bytes in memory", crc, actual);
            }
        }
        return Open(new MemoryBundleSource(bytes), "bytes in memory");
    }

    /// <summary>
    /// Argument checks are part of the delegate too, so a bad path or offset fails inside the
    /// request's load rather than being checked in this call.
    /// </summary>
    public static BundleLoadRequest LoadFromFileAsync(string path, uint crc = 0, long offset = 0) =>
        BundleLoadRequest.Start(() => LoadFromFile(path, crc, offset));

    public static BundleLoadRequest LoadFromStreamAsync(Stream stream, uint crc = 0, int managedReadBufferSize = 32 * 1024) =>
        BundleLoadRequest.Start(() => LoadFromStream(stream, crc, managedReadBufferSize));

    public static BundleLoadRequest LoadFromMemoryAsync(byte[] bytes, uint crc = 0) =>
        BundleLoadRequest.Start(() => LoadFromMemory(bytes, crc));

    public bool Contains(string location) => _byLocation.ContainsKey(location);

    public BundleEntry? FindEntry(string location) => _byLocation.GetValueOrDefault(location);

    public byte[] ReadEntry(string location)
    {
        var entry = FindEntry(location) ?? throw new KeyNotFoundException($"The bundle ({_description}) has no entry at '{location}'.");
        return ReadEntry(entry);
    }

    /// <summary>
    /// Pass an entry of this same bundle: Open checked its range against this source, and no check
    /// is repeated here. An entry of length 0 gives an empty array.
    /// </summary>
    public byte[] ReadEntry(BundleEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var bytes = new byte[entry.Length];
        _source.Read(entry.Offset, bytes);
        return bytes;
    }

    /// <summary>Closes the bundle's file; entries can no longer be read. A stream given by the caller stays the caller's to dispose.</summary>
    public void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }
        // Set before the source is disposed, so a later ReadEntry gets an ObjectDisposedException
        // and a second Unload does nothing.
        IsUnloaded = true;
        _source.Dispose();
    }

    private static void CheckCrc(BundleSource source, uint expected, string what, int bufferSize = CrcBufferSize)
    {
        // The buffer never exceeds the source, and is at least one byte long so that the loop's
        // step is not zero. For 150,000 bytes and the default 65,536, the chunks are 65,536,
        // 65,536 and 18,928 bytes.
        var buffer = new byte[(int)Math.Min(bufferSize, Math.Max(1, source.Length))];
        var running = BundleCrc.Start;
        for (long position = 0; position < source.Length; position += buffer.Length)
        {
            var chunk = buffer.AsSpan(0, (int)Math.Min(buffer.Length, source.Length - position));
            source.Read(position, chunk);
            running = BundleCrc.Append(running, chunk);
        }
        var actual = BundleCrc.Finish(running);
        if (actual != expected)
        {
            throw CrcMismatch(what, expected, actual);
        }
    }

    private static BundleLoadException CrcMismatch(string what, uint expected, uint actual) =>
        new($"The bundle {what} is damaged: its CRC-32 is {actual:x8}, expected {expected:x8}.");

    private static Bundle Open(BundleSource source, string what)
    {
        // Checked before the header is read, so the fixed positions used below all exist.
        if (source.Length < BundleFormat.HeaderLength)
        {
            throw new BundleLoadException($"The bundle {what} is {source.Length} bytes, too short for a bundle header.");
        }
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        source.Read(0, header);
        if (!header[..8].SequenceEqual(BundleFormat.Magic))
        {
            throw new BundleLoadException($"The {what} is not a bundle (its first bytes are not the bundle magic).");
        }
        // Numbers are little-endian: the version is at byte 8, the entry count at 12 and the table
        // length at 16. Bytes 10 and 11 are not looked at.
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version == 0 || version > BundleFormat.CurrentVersion)
        {
            throw new BundleLoadException($"The bundle {what} has format version {version}; this engine reads versions 1 to {BundleFormat.CurrentVersion}. Update the application.");
        }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        // Widened to long before adding, since a table length near the top of uint would wrap
        // round and pass the next test. That test also comes before the table is allocated, so a
        // damaged length cannot ask for more than the source holds.
        var dataStart = BundleFormat.HeaderLength + (long)tableLength;
        if (dataStart > source.Length)
        {
            throw new BundleLoadException($"The bundle {what} is damaged: its entry table runs past its end.");
        }
        var table = new byte[tableLength];
        source.Read(BundleFormat.HeaderLength, table);
        // The count comes from the header and is not yet proven, so it reserves room for at most
        // 65,536 entries; the list grows if more records really follow.
        var entries = new List<BundleEntry>((int)Math.Min(count, 65536));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var at = 0;
        for (uint i = 0; i < count; i++)
        {
            var entry = ReadRecord(table, ref at, what);
            // Subtracting avoids the overflow that Offset + Length could cause, and the test for a
            // negative length has to come first for that. In a source of 1000 bytes, an entry at
            // 900 may be 100 bytes long (900 > 900 is false), but not 101 (900 > 899).
            if (entry.Offset < dataStart || entry.Length < 0 || entry.Offset > source.Length - entry.Length)
            {
                throw new BundleLoadException($"The bundle {what} is damaged: the entry '{entry.Location}' lies outside the bundle.");
            }
            if (!seen.Add(entry.Location))
            {
                throw new BundleLoadException($"The bundle {what} is damaged: it has two entries at '{entry.Location}'.");
            }
            entries.Add(entry);
        }
        return new Bundle(source, entries, what) { FormatVersion = version };
    }

    /// <summary>
    /// Reads one record and moves at past it, so the next call starts at the next record. A record
    /// is a 2-byte location length, the location, a 1-byte tag length, the tag, and two 8-byte
    /// numbers: a 5-byte location and a 3-byte tag make 2 + 5 + 1 + 3 + 16 = 27 bytes.
    /// </summary>
    private static BundleEntry ReadRecord(byte[] table, ref int at, string what)
    {
        try
        {
            var span = table.AsSpan();
            var locationLength = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
            at += 2;
            // The length counts bytes, not characters, so at advances by locationLength and not by
            // the string's length.
            var location = BundleFormat.Utf8.GetString(span.Slice(at, locationLength));
            at += locationLength;
            var tagLength = span[at];
            at += 1;
            var tag = Encoding.ASCII.GetString(span.Slice(at, tagLength));
            at += tagLength;
            var offset = BinaryPrimitives.ReadInt64LittleEndian(span[at..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(span[(at + 8)..]);
            at += 16;
            return new BundleEntry(location, tag, offset, length);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or ArgumentException or DecoderFallbackException)
        {
            // A length that points past the table makes Slice throw; it is reported as damage to
            // the bundle, with the cause kept as the inner exception.
            throw new BundleLoadException($"The bundle {what} is damaged: its entry table cannot be read.", e);
        }
    }
}
