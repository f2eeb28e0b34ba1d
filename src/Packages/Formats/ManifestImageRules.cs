using System.Runtime.CompilerServices;
using System.Text;

namespace Orvanta.Packages.Formats;

/// <summary>
/// <see cref="ManifestRules"/> over a <see cref="ManifestImage"/>: the same rules in the same order
/// with the same refusals, run on the entries' bytes where they lie, filling the image's look-ups
/// on the way. Names are checked as spans (a safe name is ASCII); no string is made unless an
/// entry is refused.
/// </summary>
internal static class ManifestImageRules
{
    /// <summary>Entries below this are checked on the calling thread alone.</summary>
    private const int ParallelCheckFrom = 4096;

    /// <summary>The entry rules of both lists and the look-ups; the manifest's own fields and counts are the caller's (<see cref="ManifestRules"/>).</summary>
    public static void Validate(ManifestImage image, string which, int schema)
    {
        var names = new OffsetTable(image.BundleCount);
        var files = new OffsetTable(image.BundleCount);
        var locations = new OffsetTable(image.AssetCount);
        var guids = new OffsetTable(image.AssetCount);
        var assets = image.AssetCount >= ParallelCheckFrom ? Task.Run(() => CheckAssets(image, which, schema, locations, guids)) : null;
        try
        {
            CheckBundles(image, which, names, files);
        }
        finally
        {
            try
            {
                assets?.Wait();
            }
            catch (AggregateException)
            {
                // Reported below when the bundles passed; a bundle's fault is told first.
            }
        }
        if (assets is null)
        {
            CheckAssets(image, which, schema, locations, guids);
        }
        else if (assets.Exception?.InnerException is { } fault)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        }
        // Every asset names a bundle by its place, which the reader checked against the list.
        image.SetIndex(names, files, locations, guids);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckBundles(ManifestImage image, string which, OffsetTable names, OffsetTable files)
    {
        Span<char> chars = stackalloc char[PlainFileNameChars];
        for (var i = 0; i < image.BundleCount; i++)
        {
            var name = image.BundleName(i);
            if (!IsSafeName(name, chars))
            {
                throw new PackageFormatException($"The manifest {which} has a bundle named '{Text(name)}', which is not a safe name; the manifest is refused.");
            }
            var fileName = image.BundleFileName(i);
            if (!IsPlainBundleFileName(fileName, chars, out var fileChars))
            {
                throw new PackageFormatException($"The manifest {which} gives bundle '{Text(name)}' the file name '{Text(fileName)}', which would lie outside the cache folder or is not a plain '.bundle' file name; the manifest is refused.");
            }
            var size = image.BundleSize(i);
            if (size < 0 || size > ManifestRules.MaxBundleBytes)
            {
                throw new PackageFormatException($"The manifest {which} gives bundle '{Text(name)}' the size {size}; a bundle file holds 0 to {ManifestRules.MaxBundleBytes} bytes.");
            }
            // The hashes are 32 bytes each, always well formed in this form.
            if (image.TryGetChunkIndex(i, out var indexSize, out _) && (indexSize < Chunking.ChunkIndex.HeaderBytes || indexSize > ManifestChunkIndex.MaxBytes))
            {
                throw new PackageFormatException($"The manifest {which} gives bundle '{Text(name)}' a chunk index of {indexSize} bytes (from {Chunking.ChunkIndex.HeaderBytes} to {ManifestChunkIndex.MaxBytes}) whose SHA-256 must be 64 lower-case hex digits; the manifest is refused.");
            }
            var byName = new NameMatch(image, name);
            var byFile = new FileMatch(image, fileName);
            if (names.AddOrFind(i, OffsetTable.OrdinalHash(name), ref byName) >= 0
                || files.AddOrFind(i, OffsetTable.IgnoreCaseHash(fileChars), ref byFile) >= 0)
            {
                throw new PackageFormatException($"The manifest {which} lists the bundle '{Text(name)}' ('{Text(fileName)}') twice.");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckAssets(ManifestImage image, string which, int schema, OffsetTable locations, OffsetTable guids)
    {
        for (var i = 0; i < image.AssetCount; i++)
        {
            var location = image.AssetLocation(i);
            var guid = image.AssetGuid(i);
            if (location.IsEmpty || guid.IsEmpty)
            {
                throw new PackageFormatException($"The manifest {which} has an asset without a location or GUID.");
            }
            // UTF-8 holds at least one byte a character; only a long one needs counting.
            if ((location.Length > ManifestRules.MaxLocationLength && Encoding.UTF8.GetCharCount(location) > ManifestRules.MaxLocationLength)
                || (guid.Length > ManifestRules.MaxGuidLength && Encoding.UTF8.GetCharCount(guid) > ManifestRules.MaxGuidLength))
            {
                var text = Text(location);
                throw new PackageFormatException($"The manifest {which} has an asset whose location or GUID is too long (at most {ManifestRules.MaxLocationLength} and {ManifestRules.MaxGuidLength} characters): '{(text.Length > 60 ? text[..60] + "…" : text)}'.");
            }
            var type = image.AssetTypeOf(i, out _, out _);
            if (!Enum.IsDefined(type))
            {
                throw new PackageFormatException($"The manifest {which} gives the asset '{Text(location)}' an unknown type.");
            }
            if (type == AssetType.Audio && schema < PackageManifest.AudioSchemaVersion)
            {
                throw new PackageFormatException($"The manifest {which} has schema version {schema} but gives the asset '{Text(location)}' the type Audio, which schema {PackageManifest.AudioSchemaVersion} brought.");
            }
            var byLocation = new LocationMatch(image, location);
            var byGuid = new GuidMatch(image, guid);
            if (locations.AddOrFind(i, OffsetTable.OrdinalHash(location), ref byLocation) >= 0
                || guids.AddOrFind(i, OffsetTable.IgnoreCaseHash(guid), ref byGuid) >= 0)
            {
                throw new PackageFormatException($"The manifest {which} lists the asset '{Text(location)}' (GUID {Text(guid)}) twice.");
            }
        }
    }

    /// <summary>Characters of the longest plain bundle file name (<see cref="PackageLayout.IsPlainBundleFileName"/>).</summary>
    private const int PlainFileNameChars = 200;

    /// <summary><see cref="PackageLayout.IsSafeName"/> of a name's bytes: safe names are ASCII, so its bytes are its characters.</summary>
    private static bool IsSafeName(ReadOnlySpan<byte> name, Span<char> chars)
    {
        if (name.IsEmpty || name.Length > 128 || !Ascii.IsValid(name))
        {
            return false;
        }
        var text = chars[..name.Length];
        Ascii.ToUtf16(name, text, out _);
        return PackageLayout.IsSafeName(text);
    }

    /// <summary><see cref="PackageLayout.IsPlainBundleFileName"/> of a file name's bytes, with its characters for the next check.</summary>
    private static bool IsPlainBundleFileName(ReadOnlySpan<byte> fileName, Span<char> chars, out ReadOnlySpan<char> text)
    {
        text = default;
        // A UTF-8 byte sequence holds at most as many characters as bytes and at least a third as many.
        if (fileName.IsEmpty || fileName.Length > 3 * PlainFileNameChars)
        {
            return false;
        }
        var count = Encoding.UTF8.GetCharCount(fileName);
        if (count > PlainFileNameChars)
        {
            return false;
        }
        var written = Encoding.UTF8.GetChars(fileName, chars);
        text = chars[..written];
        return PackageLayout.IsPlainBundleFileName(text);
    }

    private static string Text(ReadOnlySpan<byte> utf8) => ManifestImage.Decode(utf8);

    private ref struct NameMatch(ManifestImage image, ReadOnlySpan<byte> name) : OffsetTable.IMatch
    {
        private readonly ReadOnlySpan<byte> _name = name;

        public readonly bool Matches(int index) => image.BundleName(index).SequenceEqual(_name);
    }

    private ref struct FileMatch(ManifestImage image, ReadOnlySpan<byte> fileName) : OffsetTable.IMatch
    {
        private readonly ReadOnlySpan<byte> _fileName = fileName;

        public readonly bool Matches(int index) => OffsetTable.EqualsIgnoreCase(image.BundleFileName(index), _fileName);
    }

    private ref struct LocationMatch(ManifestImage image, ReadOnlySpan<byte> location) : OffsetTable.IMatch
    {
        private readonly ReadOnlySpan<byte> _location = location;

        public readonly bool Matches(int index) => image.AssetLocation(index).SequenceEqual(_location);
    }

    private ref struct GuidMatch(ManifestImage image, ReadOnlySpan<byte> guid) : OffsetTable.IMatch
    {
        private readonly ReadOnlySpan<byte> _guid = guid;

        public readonly bool Matches(int index) => OffsetTable.EqualsIgnoreCase(image.AssetGuid(index), _guid);
    }
}
