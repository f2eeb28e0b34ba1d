using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orvanta.Packages.Formats;

/// <summary>
/// The binary form of a signed manifest (file formats 2 and 3, docs/formats.md "Binary form"): a
/// fixed header with the signature, then the canonical bytes it covers. Format 3 adds a block of
/// optional members to each bundle and one to the manifest, which a reader skips where it does
/// not know a member, so later members need no new format; a manifest that uses none is still
/// written as format 2, which every shell since the binary form reads. Read with one pass over a span
/// and no reflection, it is about a third of the JSON form's size and costs a fraction of its
/// parse, which is what a start with a hundred thousand bundles pays for. Every count is checked
/// against the limits and against the bytes left before anything of that count is allocated.
/// </summary>
internal static class ManifestBinaryForm
{
    /// <summary>"ORVMNF" and CR LF: no JSON text starts so, and a transfer that rewrites line ends shows.</summary>
    public static ReadOnlySpan<byte> Magic => "ORVMNF\r\n"u8;

    /// <summary>The newest binary format this release writes and reads.</summary>
    public const int FileFormat = 3;

    /// <summary>The first binary format, without optional members.</summary>
    public const int FirstFileFormat = 2;

    /// <summary>Optional member of a bundle (format 3): its chunk index, 8-byte size and 32-byte SHA-256.</summary>
    public const int ChunkIndexMember = 1;

    private const int ChunkIndexMemberBytes = 8 + 32;

    /// <summary>Optional member of the manifest (format 3): the next key set, its first release (8-byte signed), a count of keys and each key's SubjectPublicKeyInfo as a count and bytes.</summary>
    private const int KeySetMember = 1;

    public const ushort EcdsaP256Sha256 = 1;

    public const int KeyIdBytes = 8;

    public const int SignatureBytes = 64;

    private const int FormatOffset = 8;
    private const int AlgorithmOffset = 10;
    private const int KeyIdOffset = 12;
    private const int SignatureOffset = KeyIdOffset + KeyIdBytes;
    private const int LengthOffset = SignatureOffset + SignatureBytes;

    /// <summary>Magic, format, algorithm, key id, signature and the canonical length: 88 bytes.</summary>
    public const int FileHeaderBytes = LengthOffset + 4;

    /// <summary>The least bytes a bundle entry takes (two empty names, size, CRCs, hash), to refuse a count the bytes cannot hold.</summary>
    private const int MinBundleBytes = 1 + 1 + 8 + 4 + 32 + 4;

    /// <summary>The format a manifest needs: format 2 unless a member only format 3 holds is there.</summary>
    public static int FormatFor(PackageManifest manifest) =>
        manifest.KeySet is not null || manifest.Bundles.Any(b => b.ChunkIndex is not null) ? FileFormat : FirstFileFormat;

    /// <summary>The least bytes an asset entry takes (two empty texts, type, bundle number, no hash).</summary>
    private const int MinAssetBytes = 1 + 1 + 1 + 1 + 1;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool HasMagic(ReadOnlySpan<byte> file) => file.StartsWith(Magic);

    /// <summary>
    /// The canonical bytes: schema, names, release, the bundle count and the length of the bundle
    /// entries, the bundles, then the assets naming their bundle by its place in the list.
    /// </summary>
    public static byte[] Encode(PackageManifest manifest) => Encode(manifest, FormatFor(manifest));

    public static byte[] Encode(PackageManifest manifest, int format)
    {
        if (format == FirstFileFormat && FormatFor(manifest) != FirstFileFormat)
        {
            throw new ArgumentException("A manifest whose bundles carry chunk indexes, or that announces a key set, needs file format 3.", nameof(format));
        }
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, StrictUtf8, leaveOpen: true))
        {
            writer.Write7BitEncodedInt(manifest.SchemaVersion);
            writer.Write(manifest.PackageName);
            writer.Write(manifest.PackageVersion);
            writer.Write(manifest.Release);
            writer.Write7BitEncodedInt(manifest.Bundles.Count);
            // The length of the bundle entries, so a reader can take the assets up beside them.
            var lengthAt = stream.Position;
            writer.Write(0u);
            var places = new Dictionary<string, int>(manifest.Bundles.Count, StringComparer.Ordinal);
            foreach (var bundle in manifest.Bundles)
            {
                places[bundle.Name] = places.Count;
                writer.Write(bundle.Name);
                writer.Write(bundle.FileName);
                writer.Write(bundle.Size);
                writer.Write(bundle.Crc32);
                writer.Write(Convert.FromHexString(bundle.Sha256));
                writer.Write(bundle.ContentCrc32);
                if (format >= FileFormat)
                {
                    WriteMembers(writer, bundle);
                }
            }
            writer.Flush();
            var end = stream.Position;
            stream.Position = lengthAt;
            writer.Write((uint)(end - lengthAt - 4));
            writer.Flush();
            stream.Position = end;
            writer.Write7BitEncodedInt(manifest.Assets.Count);
            foreach (var asset in manifest.Assets)
            {
                writer.Write(asset.Location);
                writer.Write(asset.Guid);
                writer.Write((byte)asset.Type);
                writer.Write7BitEncodedInt(places[asset.Bundle]);
                writer.Write(asset.Sha256 is null ? (byte)0 : (byte)1);
                if (asset.Sha256 is not null)
                {
                    writer.Write(Convert.FromHexString(asset.Sha256));
                }
            }
            if (format >= FileFormat)
            {
                WriteManifestMembers(writer, manifest.KeySet);
            }
        }
        return stream.ToArray();
    }

    /// <summary>A bundle's optional members: the length of the block, then tag, length and bytes of each.</summary>
    private static void WriteMembers(BinaryWriter writer, ManifestBundle bundle)
    {
        if (bundle.ChunkIndex is not { } index)
        {
            writer.Write7BitEncodedInt(0);
            return;
        }
        var member = new byte[ChunkIndexMemberBytes];
        BinaryPrimitives.WriteInt64LittleEndian(member, index.Size);
        Convert.FromHexString(index.Sha256).CopyTo(member, 8);
        writer.Write7BitEncodedInt(2 + member.Length);
        writer.Write7BitEncodedInt(ChunkIndexMember);
        writer.Write7BitEncodedInt(member.Length);
        writer.Write(member);
    }

    /// <summary>The manifest's own optional members: the key set it announces, if any.</summary>
    private static void WriteManifestMembers(BinaryWriter writer, ManifestKeySet? keySet)
    {
        if (keySet is null)
        {
            writer.Write7BitEncodedInt(0);
            return;
        }
        using var value = new MemoryStream();
        using (var member = new BinaryWriter(value, StrictUtf8, leaveOpen: true))
        {
            member.Write(keySet.FromRelease);
            member.Write7BitEncodedInt(keySet.Keys.Count);
            foreach (var key in keySet.Keys)
            {
                var spki = Convert.FromBase64String(key);
                member.Write7BitEncodedInt(spki.Length);
                member.Write(spki);
            }
        }
        using var block = new MemoryStream();
        using (var members = new BinaryWriter(block, StrictUtf8, leaveOpen: true))
        {
            members.Write7BitEncodedInt(KeySetMember);
            members.Write7BitEncodedInt((int)value.Length);
            members.Write(value.ToArray());
        }
        writer.Write7BitEncodedInt((int)block.Length);
        writer.Write(block.ToArray());
    }

    /// <summary>A signed file: the header over <paramref name="canonical"/> and its signature, then the bytes themselves.</summary>
    public static byte[] EncodeFile(ReadOnlySpan<byte> canonical, ReadOnlySpan<byte> keyId, ReadOnlySpan<byte> signature, int format = FirstFileFormat)
    {
        var file = new byte[FileHeaderBytes + canonical.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(FormatOffset), (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(AlgorithmOffset), EcdsaP256Sha256);
        keyId[..KeyIdBytes].CopyTo(file.AsSpan(KeyIdOffset));
        signature.CopyTo(file.AsSpan(SignatureOffset, SignatureBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(LengthOffset), (uint)canonical.Length);
        canonical.CopyTo(file.AsSpan(FileHeaderBytes));
        return file;
    }

    /// <summary>The header's fields, checked for shape; the signature is the caller's to verify.</summary>
    /// <param name="file">The file's first bytes, at least the header when the file is that long.</param>
    /// <param name="fileLength">The whole file's length.</param>
    /// <param name="fileName">The file, for the messages.</param>
    public static (int Format, int Algorithm, string KeyId, ReadOnlyMemory<byte> Signature, int CanonicalLength) ReadHeader(ReadOnlySpan<byte> file, long fileLength, string fileName)
    {
        if (fileLength < FileHeaderBytes || file.Length < FileHeaderBytes)
        {
            throw new PackageFormatException($"The manifest '{fileName}' is {fileLength} bytes, shorter than the {FileHeaderBytes} of its header: it is damaged. It is refused.");
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(file[LengthOffset..]);
        return (
            BinaryPrimitives.ReadUInt16LittleEndian(file[FormatOffset..]),
            BinaryPrimitives.ReadUInt16LittleEndian(file[AlgorithmOffset..]),
            Convert.ToHexStringLower(file.Slice(KeyIdOffset, KeyIdBytes)),
            file.Slice(SignatureOffset, SignatureBytes).ToArray(),
            length > int.MaxValue ? -1 : (int)length);
    }

    /// <summary>Reads canonical bytes whose signature has been verified; the rules are the caller's to run. The bytes are copied, since the manifest keeps them.</summary>
    public static PackageManifest Decode(ReadOnlySpan<byte> canonical, string fileName, ManifestLimits limits, int format = FirstFileFormat) =>
        Decode(canonical.ToArray(), 0, fileName, limits, format);

    /// <summary>
    /// Reads the canonical bytes from <paramref name="start"/> to the end of <paramref name="bytes"/>,
    /// whose signature has been verified, into a manifest that keeps those bytes (<see cref="ManifestImage"/>):
    /// every entry is checked for shape here and its offset kept; its objects are made when asked
    /// for. The rules are the caller's to run. The bytes must not change afterwards.
    /// </summary>
    public static PackageManifest Decode(byte[] bytes, int start, string fileName, ManifestLimits limits, int format = FirstFileFormat)
    {
        var members = format >= FileFormat;
        var canonical = bytes.AsSpan(start);
        var reader = new Reader(canonical, fileName);
        var schema = reader.Count();
        var packageName = reader.Text();
        var packageVersion = reader.Text();
        var release = reader.Int64();
        var bundleCount = reader.Count();
        ManifestRules.RequireCounts(bundleCount, 0, $"'{fileName}'", limits);
        var sectionLength = (int)Math.Min(reader.UInt32(), int.MaxValue);
        reader.RequireRoom(1, sectionLength, "bytes of bundle entries");
        reader.RequireRoom(bundleCount, MinBundleBytes + (members ? 1 : 0), "bundles");
        var bundleOffset = reader.Position;
        var assetOffset = reader.Position + sectionLength;
        // A large package's assets are read on another thread while its bundles are read here.
        int[] bundleAt;
        AssetOffsets assets;
        if (bundleCount >= ParallelReadFrom)
        {
            var assetTask = Task.Run(() => ReadAssets(bytes, start, assetOffset, fileName, limits, bundleCount, members));
            try
            {
                bundleAt = ReadBundles(bytes, start, bundleOffset, sectionLength, fileName, bundleCount, members);
            }
            finally
            {
                try
                {
                    assetTask.Wait();
                }
                catch (AggregateException)
                {
                    // Told below when the bundles were read; a fault among them is told first.
                }
            }
            assets = assetTask.Exception?.InnerException is { } fault ? throw Rethrown(fault) : assetTask.Result;
        }
        else
        {
            bundleAt = ReadBundles(bytes, start, bundleOffset, sectionLength, fileName, bundleCount, members);
            assets = ReadAssets(bytes, start, assetOffset, fileName, limits, bundleCount, members);
        }
        var image = new ManifestImage(bytes, bundleAt, assets.At, assets.Bundles, members);
        return new PackageManifest(schema, packageName, packageVersion, new ManifestBundleList(image), new ManifestAssetList(image), release) { KeySet = assets.KeySet };
    }

    /// <summary>Bundles below this are read on the calling thread alone.</summary>
    private const int ParallelReadFrom = 4096;

    private static Exception Rethrown(Exception fault)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        return fault;
    }

    /// <summary>Where each bundle entry starts in <paramref name="bytes"/>, each checked for shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int[] ReadBundles(byte[] bytes, int start, int offset, int length, string fileName, int count, bool members)
    {
        var reader = new Reader(bytes.AsSpan(start + offset, length), fileName, offset);
        var at = new int[count];
        for (var i = 0; i < at.Length; i++)
        {
            at[i] = start + reader.Position;
            var name = reader.TextBytes();
            reader.TextBytes();
            reader.Take(8 + 4 + 32 + 4);
            if (members)
            {
                reader.BundleMembers(name);
            }
        }
        reader.RequireEnd();
        return at;
    }

    /// <summary>Where each asset entry starts and the place of its bundle.</summary>
    private sealed record AssetOffsets(int[] At, int[] Bundles)
    {
        /// <summary>The key set among the manifest's optional members, read after the assets.</summary>
        public ManifestKeySet? KeySet { get; set; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AssetOffsets ReadAssets(byte[] bytes, int start, int offset, string fileName, ManifestLimits limits, int bundleCount, bool members)
    {
        var reader = new Reader(bytes.AsSpan(start + offset), fileName, offset);
        var count = reader.Count();
        ManifestRules.RequireCounts(bundleCount, count, $"'{fileName}'", limits);
        reader.RequireRoom(count, MinAssetBytes, "assets");
        var parts = new AssetOffsets(new int[count], new int[count]);
        for (var i = 0; i < count; i++)
        {
            parts.At[i] = start + reader.Position;
            var location = reader.TextBytes();
            reader.TextBytes();
            reader.Byte();
            var place = reader.Count();
            if (place >= bundleCount)
            {
                throw new PackageFormatException($"The manifest '{fileName}' puts the asset '{ManifestImage.Decode(location)}' in bundle number {place}, and it lists {bundleCount}; the manifest is refused.");
            }
            parts.Bundles[i] = place;
            var hashed = reader.Byte();
            if (hashed > 1)
            {
                throw new PackageFormatException($"The manifest '{fileName}' is damaged: the asset '{ManifestImage.Decode(location)}' has a hash marker of {hashed}. It is refused.");
            }
            if (hashed == 1)
            {
                reader.Digest();
            }
        }
        if (members)
        {
            parts.KeySet = reader.ManifestMembers();
        }
        reader.RequireEnd();
        return parts;
    }

    /// <param name="offset">Where <paramref name="bytes"/> start in the canonical bytes, for the messages.</param>
    private ref struct Reader(ReadOnlySpan<byte> bytes, string fileName, int offset = 0)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private readonly string _fileName = fileName;
        private readonly int _offset = offset;
        private int _at;

        public readonly int Position => _offset + _at;

        public readonly int Left => _bytes.Length - _at;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ReadOnlySpan<byte> Take(int count)
        {
            if (count > Left)
            {
                throw Damaged("ends in the middle of an entry");
            }
            var taken = _bytes.Slice(_at, count);
            _at += count;
            return taken;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public byte Byte() => Take(1)[0];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ReadOnlySpan<byte> Digest() => Take(32);

        /// <summary>A count or length as seven bits a byte, lowest first, at most five bytes and below 2^31.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Count()
        {
            uint value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return value <= int.MaxValue && (shift < 28 || b <= 0x0F) ? (int)value : throw Damaged("holds a count too large for any manifest");
                }
            }
            throw Damaged("holds a count too large for any manifest");
        }

        public string Text() => ManifestImage.Decode(TextBytes());

        /// <summary>A text's UTF-8 bytes, checked to be UTF-8.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ReadOnlySpan<byte> TextBytes()
        {
            var length = Count();
            var text = Take(length);
            return System.Text.Unicode.Utf8.IsValid(text) ? text : throw Damaged("holds text that is not UTF-8");
        }

        /// <summary>A bundle's block of optional members (format 3): the chunk index is checked, members of later releases are skipped.</summary>
        public void BundleMembers(ReadOnlySpan<byte> bundle)
        {
            var block = new Reader(Take(Count()), _fileName, Position);
            var indexed = false;
            while (block.Left > 0)
            {
                var tag = block.Count();
                var value = block.Take(block.Count());
                if (tag != ChunkIndexMember)
                {
                    continue;
                }
                if (indexed || value.Length != ChunkIndexMemberBytes)
                {
                    throw block.Damaged($"gives bundle '{ManifestImage.Decode(bundle)}' a chunk index member {(!indexed ? $"of {value.Length} bytes" : "twice")}");
                }
                indexed = true;
            }
        }

        /// <summary>The manifest's block of optional members (format 3): the key set is taken, members of later releases are skipped.</summary>
        public ManifestKeySet? ManifestMembers()
        {
            var block = new Reader(Take(Count()), _fileName, Position);
            ManifestKeySet? keySet = null;
            while (block.Left > 0)
            {
                var tag = block.Count();
                var length = block.Count();
                if (tag != KeySetMember)
                {
                    block.Take(length);
                    continue;
                }
                if (keySet is not null)
                {
                    throw block.Damaged("announces a key set twice");
                }
                var value = new Reader(block.Take(length), _fileName, block.Position);
                var fromRelease = value.Int64();
                var count = value.Count();
                if (count > ManifestKeySet.MaxKeys)
                {
                    throw value.Damaged($"announces a key set of {count} keys, and a set holds 1 to {ManifestKeySet.MaxKeys}");
                }
                var keys = new string[count];
                for (var i = 0; i < count; i++)
                {
                    var keyLength = value.Count();
                    if (keyLength > ManifestKeySet.MaxKeyBytes)
                    {
                        throw value.Damaged($"announces a key of {keyLength} bytes");
                    }
                    keys[i] = Convert.ToBase64String(value.Take(keyLength));
                }
                value.RequireEnd();
                keySet = new ManifestKeySet(keys, fromRelease);
            }
            return keySet;
        }

        public readonly void RequireRoom(int count, int leastBytes, string what)
        {
            if ((long)count * leastBytes > Left)
            {
                throw Damaged($"announces {count} {what}, more than its {Left} remaining bytes can hold");
            }
        }

        public readonly void RequireEnd()
        {
            if (Left != 0)
            {
                throw Damaged($"has {Left} bytes after its last entry");
            }
        }

        public readonly PackageFormatException Damaged(string how) =>
            new($"The manifest '{_fileName}' is signed but {how} (at byte {_offset + _at} of its manifest); it is refused.");
    }
}
