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
    /// <remarks>
    /// A large manifest is checked on four threads, one a look-up with the rules that go with it.
    /// Each stops at its first fault; the fault told is the one a single pass would have met first
    /// (bundles before assets, then the earliest entry, then the earliest rule of that entry), since
    /// every entry before it passed every rule on every thread.
    /// </remarks>
    public static void Validate(ManifestImage image, string which, int schema)
    {
        var names = new OffsetTable(image.BundleCount);
        var files = new OffsetTable(image.BundleCount);
        var locations = new OffsetTable(image.AssetCount);
        var guids = new OffsetTable(image.AssetCount);
        Func<Fault?>[] checks =
        [
            () => CheckBundleNames(image, which, names),
            () => CheckBundleFiles(image, which, files),
            () => CheckAssetLocations(image, which, schema, locations),
            () => CheckAssetGuids(image, which, guids),
        ];
        Fault?[] faults;
        if (image.BundleCount + image.AssetCount >= ParallelCheckFrom)
        {
            var running = checks.Select(Task.Run).ToArray();
            Task.WaitAll(running);
            faults = running.Select(t => t.Result).ToArray();
        }
        else
        {
            faults = checks.Select(c => c()).ToArray();
        }
        if ((First(faults[0], faults[1]) ?? First(faults[2], faults[3])) is { } fault)
        {
            throw fault.Error;
        }
        // Every asset names a bundle by its place, which the reader checked against the list.
        image.SetIndex(names, files, locations, guids);
    }

    /// <summary>A refused entry: its place, which of its rules refused it, and the refusal.</summary>
    private sealed record Fault(int Index, int Rule, PackageFormatException Error);

    private static Fault? First(Fault? a, Fault? b) =>
        a is null ? b : b is null ? a : (a.Index, a.Rule).CompareTo((b.Index, b.Rule)) <= 0 ? a : b;

    // The rules of an entry, in the order a single pass checks them.
    private const int NameRule = 0;
    private const int FileRule = 1;
    private const int SizeRule = 2;
    private const int ChunkIndexRule = 3;
    private const int TwiceRule = 4;
    private const int EmptyRule = 0;
    private const int LengthRule = 1;
    private const int TypeRule = 2;
    private const int AudioRule = 3;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Fault? CheckBundleNames(ManifestImage image, string which, OffsetTable names)
    {
        Span<char> chars = stackalloc char[128];
        for (var i = 0; i < image.BundleCount; i++)
        {
            var name = image.BundleName(i);
            if (!IsSafeName(name, chars))
            {
                return new Fault(i, NameRule, new PackageFormatException($"The manifest {which} has a bundle named '{Text(name)}', which is not a safe name; the manifest is refused."));
            }
            var byName = new NameMatch(image, name);
            if (names.AddOrFind(i, OffsetTable.OrdinalHash(name), ref byName) >= 0)
            {
                return new Fault(i, TwiceRule, Twice(image, which, i));
            }
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Fault? CheckBundleFiles(ManifestImage image, string which, OffsetTable files)
    {
        Span<char> chars = stackalloc char[PlainFileNameChars];
        for (var i = 0; i < image.BundleCount; i++)
        {
            var fileName = image.BundleFileName(i);
            if (!IsPlainBundleFileName(fileName, chars, out var fileChars))
            {
                return new Fault(i, FileRule, new PackageFormatException($"The manifest {which} gives bundle '{Text(image.BundleName(i))}' the file name '{Text(fileName)}', which would lie outside the cache folder or is not a plain '.bundle' file name; the manifest is refused."));
            }
            var size = image.BundleSize(i);
            if (size < 0 || size > ManifestRules.MaxBundleBytes)
            {
                return new Fault(i, SizeRule, new PackageFormatException($"The manifest {which} gives bundle '{Text(image.BundleName(i))}' the size {size}; a bundle file holds 0 to {ManifestRules.MaxBundleBytes} bytes."));
            }
            // The hashes are 32 bytes each, always well formed in this form.
            if (image.TryGetChunkIndex(i, out var indexSize, out _) && (indexSize < Chunking.ChunkIndex.HeaderBytes || indexSize > ManifestChunkIndex.MaxBytes))
            {
                return new Fault(i, ChunkIndexRule, new PackageFormatException($"The manifest {which} gives bundle '{Text(image.BundleName(i))}' a chunk index of {indexSize} bytes (from {Chunking.ChunkIndex.HeaderBytes} to {ManifestChunkIndex.MaxBytes}) whose SHA-256 must be 64 lower-case hex digits; the manifest is refused."));
            }
            var byFile = new FileMatch(image, fileName);
            if (files.AddOrFind(i, OffsetTable.IgnoreCaseHash(fileChars), ref byFile) >= 0)
            {
                return new Fault(i, TwiceRule, Twice(image, which, i));
            }
        }
        return null;
    }

    private static PackageFormatException Twice(ManifestImage image, string which, int i) =>
        new($"The manifest {which} lists the bundle '{Text(image.BundleName(i))}' ('{Text(image.BundleFileName(i))}') twice.");

    /// <summary>The rules every asset's location and GUID share; null when they pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Fault? CheckTexts(int i, ReadOnlySpan<byte> location, ReadOnlySpan<byte> guid, string which)
    {
        if (location.IsEmpty || guid.IsEmpty)
        {
            return new Fault(i, EmptyRule, new PackageFormatException($"The manifest {which} has an asset without a location or GUID."));
        }
        // UTF-8 holds at least one byte a character; only a long one needs counting.
        if ((location.Length > ManifestRules.MaxLocationLength && Encoding.UTF8.GetCharCount(location) > ManifestRules.MaxLocationLength)
            || (guid.Length > ManifestRules.MaxGuidLength && Encoding.UTF8.GetCharCount(guid) > ManifestRules.MaxGuidLength))
        {
            var text = Text(location);
            return new Fault(i, LengthRule, new PackageFormatException($"The manifest {which} has an asset whose location or GUID is too long (at most {ManifestRules.MaxLocationLength} and {ManifestRules.MaxGuidLength} characters): '{(text.Length > 60 ? text[..60] + "…" : text)}'."));
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Fault? CheckAssetLocations(ManifestImage image, string which, int schema, OffsetTable locations)
    {
        for (var i = 0; i < image.AssetCount; i++)
        {
            var location = image.AssetLocation(i);
            if (CheckTexts(i, location, image.AssetGuid(i), which) is { } fault)
            {
                return fault;
            }
            var type = image.AssetTypeOf(i, out _, out _);
            if (!Enum.IsDefined(type))
            {
                return new Fault(i, TypeRule, new PackageFormatException($"The manifest {which} gives the asset '{Text(location)}' an unknown type."));
            }
            if (type == AssetType.Audio && schema < PackageManifest.AudioSchemaVersion)
            {
                return new Fault(i, AudioRule, new PackageFormatException($"The manifest {which} has schema version {schema} but gives the asset '{Text(location)}' the type Audio, which schema {PackageManifest.AudioSchemaVersion} brought."));
            }
            var byLocation = new LocationMatch(image, location);
            if (locations.AddOrFind(i, OffsetTable.OrdinalHash(location), ref byLocation) >= 0)
            {
                return new Fault(i, TwiceRule, AssetTwice(image, which, i));
            }
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Fault? CheckAssetGuids(ManifestImage image, string which, OffsetTable guids)
    {
        for (var i = 0; i < image.AssetCount; i++)
        {
            var guid = image.AssetGuid(i);
            if (CheckTexts(i, image.AssetLocation(i), guid, which) is { } fault)
            {
                return fault;
            }
            var byGuid = new GuidMatch(image, guid);
            if (guids.AddOrFind(i, OffsetTable.IgnoreCaseHash(guid), ref byGuid) >= 0)
            {
                return new Fault(i, TwiceRule, AssetTwice(image, which, i));
            }
        }
        return null;
    }

    private static PackageFormatException AssetTwice(ManifestImage image, string which, int i) =>
        new($"The manifest {which} lists the asset '{Text(image.AssetLocation(i))}' (GUID {Text(image.AssetGuid(i))}) twice.");

    /// <summary>Characters of the longest plain bundle file name (<see cref="PackageLayout.IsPlainBundleFileName(string?)"/>).</summary>
    private const int PlainFileNameChars = 200;

    /// <summary><see cref="PackageLayout.IsSafeName(string?)"/> of a name's bytes: safe names are ASCII, so its bytes are its characters.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    /// <summary><see cref="PackageLayout.IsPlainBundleFileName(string?)"/> of a file name's bytes, with its characters for the next check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
