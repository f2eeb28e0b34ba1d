using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orvanta.Packages.Formats;

/// <summary>
/// A manifest of the binary form kept as its own bytes: the entries are where they lie in the
/// signed bytes, found by their offsets, and a <see cref="ManifestBundle"/> or
/// <see cref="ManifestAsset"/> is made only when someone asks for one. A package of a million
/// bundles then holds its 185 MB of manifest and a few ints per entry instead of six objects per
/// bundle; the look-ups by bundle name, asset location and asset GUID are tables of ints
/// (<see cref="OffsetTable"/>) over the same bytes, filled while the rules run
/// (<see cref="ManifestImageRules"/>). The bytes were checked for shape when the offsets were taken
/// (<see cref="ManifestBinaryForm"/>), so reading an entry again cannot fail.
/// </summary>
internal sealed class ManifestImage
{
    private readonly byte[] _bytes;
    private readonly int[] _bundleAt;
    private readonly int[] _assetAt;
    private readonly int[] _bundleOfAsset;
    private readonly bool _members;
    private OffsetTable? _byName;
    private OffsetTable? _byLocation;
    private OffsetTable? _byGuid;
    private OffsetTable? _byFile;

    /// <param name="bytes">The bytes the offsets point into (the whole file, or the canonical bytes alone).</param>
    /// <param name="bundleAt">Where each bundle entry starts.</param>
    /// <param name="assetAt">Where each asset entry starts.</param>
    /// <param name="bundleOfAsset">The place of each asset's bundle in the bundle list.</param>
    /// <param name="members">Whether bundle entries carry a block of optional members (file format 3).</param>
    public ManifestImage(byte[] bytes, int[] bundleAt, int[] assetAt, int[] bundleOfAsset, bool members)
    {
        _bytes = bytes;
        _bundleAt = bundleAt;
        _assetAt = assetAt;
        _bundleOfAsset = bundleOfAsset;
        _members = members;
    }

    /// <summary>The image behind a manifest read from the binary form, when both its lists are still that image's.</summary>
    public static ManifestImage? Of(PackageManifest manifest) =>
        manifest.Bundles is ManifestBundleList bundles && manifest.Assets is ManifestAssetList assets && ReferenceEquals(bundles.Image, assets.Image) ? bundles.Image : null;

    public int BundleCount => _bundleAt.Length;

    public int AssetCount => _assetAt.Length;

    /// <summary>Whether the look-ups have been filled (by the rules).</summary>
    public bool IsIndexed => _byName is not null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> BundleName(int i) => TextAt(_bundleAt[i], out _);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> BundleFileName(int i)
    {
        TextAt(_bundleAt[i], out var next);
        return TextAt(next, out _);
    }

    /// <summary>Size, CRC-32, SHA-256 and content CRC-32 of a bundle: the 48 fixed bytes after its two names.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> BundleFixed(int i, out int end)
    {
        TextAt(_bundleAt[i], out var next);
        TextAt(next, out next);
        end = next + 48;
        return _bytes.AsSpan(next, 48);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long BundleSize(int i) => BinaryPrimitives.ReadInt64LittleEndian(BundleFixed(i, out _));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> BundleSha256(int i) => BundleFixed(i, out _).Slice(12, 32);

    /// <summary>The chunk index member of a bundle (format 3), when it has one; size and the offset of its SHA-256.</summary>
    public bool TryGetChunkIndex(int i, out long size, out ReadOnlySpan<byte> sha256)
    {
        size = 0;
        sha256 = default;
        if (!_members)
        {
            return false;
        }
        BundleFixed(i, out var at);
        var blockLength = CountAt(ref at);
        var end = at + blockLength;
        while (at < end)
        {
            var tag = CountAt(ref at);
            var length = CountAt(ref at);
            if (tag == ManifestBinaryForm.ChunkIndexMember)
            {
                size = BinaryPrimitives.ReadInt64LittleEndian(_bytes.AsSpan(at, 8));
                sha256 = _bytes.AsSpan(at + 8, 32);
                return true;
            }
            at += length;
        }
        return false;
    }

    public ManifestBundle Bundle(int i)
    {
        var name = Decode(BundleName(i));
        var fileName = Decode(BundleFileName(i));
        var fixedPart = BundleFixed(i, out _);
        var index = TryGetChunkIndex(i, out var indexSize, out var indexSha) ? new ManifestChunkIndex(indexSize, Convert.ToHexStringLower(indexSha)) : null;
        return new ManifestBundle(name, fileName, BinaryPrimitives.ReadInt64LittleEndian(fixedPart), BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[8..]),
            fixedPart.Slice(12, 32), BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[44..]), index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> AssetLocation(int i) => TextAt(_assetAt[i], out _);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> AssetGuid(int i)
    {
        TextAt(_assetAt[i], out var next);
        return TextAt(next, out _);
    }

    /// <summary>The asset's type, its bundle's place and its SHA-256 (empty when it has none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public AssetType AssetTypeOf(int i, out int bundle, out ReadOnlySpan<byte> sha256)
    {
        TextAt(_assetAt[i], out var next);
        TextAt(next, out next);
        var type = (AssetType)_bytes[next++];
        CountAt(ref next);
        sha256 = _bytes[next] == 1 ? _bytes.AsSpan(next + 1, 32) : default;
        bundle = _bundleOfAsset[i];
        return type;
    }

    public ManifestAsset Asset(int i)
    {
        var type = AssetTypeOf(i, out var bundle, out var sha256);
        var location = Decode(AssetLocation(i));
        var guid = Decode(AssetGuid(i));
        var bundleName = Decode(BundleName(bundle));
        return sha256.IsEmpty ? new ManifestAsset(location, guid, type, bundleName) : new ManifestAsset(location, guid, type, bundleName, sha256);
    }

    /// <summary>Keeps the look-ups the rules filled.</summary>
    public void SetIndex(OffsetTable byName, OffsetTable byFile, OffsetTable byLocation, OffsetTable byGuid)
    {
        _byFile = byFile;
        _byName = byName;
        _byLocation = byLocation;
        _byGuid = byGuid;
    }

    /// <summary>The place of the bundle of this name, or -1.</summary>
    public int FindBundle(string name) => FindOrdinal(_byName, name, BundleName);

    /// <summary>The place of the bundle stored in this file (the name compared ordinally), or -1.</summary>
    public int FindBundleFile(string fileName) => FindOrdinal(_byFile, fileName, BundleFileName, ignoreCaseHash: true);

    /// <summary>The same for a file name given as UTF-8 bytes (a journal line's).</summary>
    public int FindBundleFile(ReadOnlySpan<byte> fileName)
    {
        var table = _byFile ?? throw NotIndexed();
        // File names are told apart without case, so the table hashes them so; a match is still the same bytes.
        if (fileName.Length > 3 * 200 || !System.Text.Unicode.Utf8.IsValid(fileName))
        {
            return -1;
        }
        var match = new OrdinalMatch(BundleFileName, fileName);
        return table.Find(OffsetTable.IgnoreCaseHash(fileName), ref match);
    }

    /// <summary>The place of the asset at this location, or -1.</summary>
    public int FindAsset(string location) => FindOrdinal(_byLocation, location, AssetLocation);

    /// <summary>The place of the asset with this GUID (in any case), or -1.</summary>
    public int FindAssetByGuid(string guid)
    {
        var table = _byGuid ?? throw NotIndexed();
        var hash = OffsetTable.IgnoreCaseHash(guid);
        var match = new IgnoreCaseMatch(this, guid);
        return table.Find(hash, ref match);
    }

    private ref struct IgnoreCaseMatch(ManifestImage image, string text) : OffsetTable.IMatch
    {
        public readonly bool Matches(int index) => OffsetTable.EqualsIgnoreCase(image.AssetGuid(index), text);
    }

    private delegate ReadOnlySpan<byte> TextOf(int index);

    private static int FindOrdinal(OffsetTable? table, string text, TextOf textOf, bool ignoreCaseHash = false)
    {
        if (table is null)
        {
            throw NotIndexed();
        }
        // A string that is not whole UTF-16 names nothing a manifest can hold.
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        var buffer = length <= 1024 ? stackalloc byte[length] : new byte[length];
        if (System.Text.Unicode.Utf8.FromUtf16(text, buffer, out _, out var written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
        {
            return -1;
        }
        var key = buffer[..written];
        var match = new OrdinalMatch(textOf, key);
        return table.Find(ignoreCaseHash ? OffsetTable.IgnoreCaseHash(text) : OffsetTable.OrdinalHash(key), ref match);
    }

    private ref struct OrdinalMatch(TextOf textOf, ReadOnlySpan<byte> key) : OffsetTable.IMatch
    {
        private readonly ReadOnlySpan<byte> _key = key;

        public readonly bool Matches(int index) => textOf(index).SequenceEqual(_key);
    }

    private static InvalidOperationException NotIndexed() => new("The manifest's look-ups are made by its rules; check it first.");

    /// <summary>Text whose bytes are known to be UTF-8 (checked when the offsets were taken).</summary>
    public static string Decode(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(utf8);

    /// <summary>A text's bytes at <paramref name="at"/> (length first, seven bits a byte), and where the next field starts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> TextAt(int at, out int next)
    {
        var length = CountAt(ref at);
        next = at + length;
        return _bytes.AsSpan(at, length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CountAt(ref int at)
    {
        var value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = _bytes[at++];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
    }
}
