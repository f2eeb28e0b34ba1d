/*
 * Compares two ways of holding a manifest: as objects made by the builder, and as signed bytes
 * read through a ManifestImage. Large gives a manifest for the round trip and the look-ups, where
 * the object form supplies the expected answers. RuleBreakers and DamagedBytes supply faulty
 * manifests, which SignedFile signs without checking them, so that the refusal comes from the
 * rules or the reader and not from the signature.
 */
using System.Globalization;
using System.Security.Cryptography;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages.Tests.Formats;

/// <summary>
/// A manifest of the binary form is kept as its bytes and read back through offsets into them: it
/// must read back equal to what the builder wrote, find by name, location and GUID what the object
/// form finds, and refuse a damaged or rule-breaking manifest with the same words as the object form.
/// </summary>
public sealed class ManifestImageTests
{
    private static readonly ManifestKeyPair Keys = ManifestKeyPair.Generate();

    /// <summary>Enough bundles to take the side-by-side reading and checking; some with chunk indexes, names with non-ASCII text, GUIDs in mixed case.</summary>
    private static PackageManifest Large(int bundles = 5000)
    {
        // With the default of 5000 bundles there are 7500 assets: one text each, and a sound for
        // each even number. Names run from b0 to b4999.
        var bundleList = new List<ManifestBundle>();
        var assets = new List<ManifestAsset>();
        for (var i = 0; i < bundles; i++)
        {
            var name = "b" + i.ToString(CultureInfo.InvariantCulture);
            var hash = Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)));
            // Bundles with and without an index are mixed, so entries differ in length and their
            // offsets cannot be worked out from a fixed entry size.
            var index = i % 7 == 0 ? new ManifestChunkIndex(100 + i, Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(-i)))) : null;
            bundleList.Add(new ManifestBundle(name, $"{name}_{hash[..16]}.bundle", i * 3L, (uint)i, hash, (uint)(i * 5), index));
            assets.Add(new ManifestAsset($"Assets/Ünïcode/{name}.txt", $"Guid-{i:X8}-AbC", AssetType.Text, name, i % 3 == 0 ? null : hash));
            if (i % 2 == 0)
            {
                // Sounds are the reason the manifest uses schema 2; the rules refuse them in
                // schema 1.
                assets.Add(new ManifestAsset($"Assets/Sound/{name}.ogg", $"sound-{i}", AssetType.Audio, name, hash));
            }
        }
        // A key set among the manifest's optional members, read after the assets.
        return new PackageManifest(2, "P", "7", bundleList, assets, 42) { KeySet = new ManifestKeySet([Keys.PublicKeyBase64], 50) };
    }

    /// <summary>
    /// Signs the bytes exactly as given, with no check of their content, and writes the format
    /// number the caller chose.
    /// </summary>
    private static byte[] SignedFile(byte[] canonical, int format)
    {
        using var key = ManifestKeys.ImportPrivateKey(Keys.PrivateKeyPkcs8Base64);
        var signature = key.SignData(canonical, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return ManifestBinaryForm.EncodeFile(canonical, Convert.FromHexString(Keys.KeyId), signature, format);
    }

    [Fact]
    public void ALargeManifestReadsBackEqualToWhatTheBuilderWrote()
    {
        var written = Large();
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);

        var read = verifier.Verify(signer.Sign(written), "P_7.manifest");

        // Proves that the manifest is backed by its bytes; otherwise the comparisons below would
        // not be testing the image.
        Assert.NotNull(ManifestImage.Of(read));
        Assert.Equal((written.SchemaVersion, written.PackageName, written.PackageVersion, written.Release), (read.SchemaVersion, read.PackageName, read.PackageVersion, read.Release));
        Assert.Equal(written.KeySet!.Keys, read.KeySet!.Keys);
        Assert.Equal(written.KeySet.FromRelease, read.KeySet.FromRelease);
        Assert.Equal(written.Bundles, read.Bundles);
        Assert.Equal(written.Assets, read.Assets);
        // Reaches straight for one entry near the end. 4998 is a multiple of 7, so this bundle
        // also carries a chunk index.
        Assert.Equal(written.Bundles[4998], read.Bundles[4998]);
        // Encoding the manifest that was read must give the same bytes again, in the binary form
        // here and in the JSON form next.
        Assert.Equal(ManifestSigner.CanonicalBinaryBytes(written), ManifestSigner.CanonicalBinaryBytes(read));
        Assert.Equal(ManifestSigner.CanonicalBytes(written), ManifestSigner.CanonicalBytes(read));
    }

    [Fact]
    public void LookUpsInTheBytesFindWhatTheObjectLookUpsFind()
    {
        var written = Large();
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        var objects = ManifestIndex.Build(written, "m", ManifestLimits.Default);
        var bytes = ManifestIndex.Build(verifier.Verify(signer.Sign(written), "m"), "m", ManifestLimits.Default);
        Assert.NotNull(bytes.Image);

        // Near misses and awkward input: an empty text, a bare prefix, the number just past the
        // last bundle, wrong case, a lone surrogate that UTF-8 cannot encode, a GUID one letter
        // off and a very long text. The loops ask both forms the same question, so what is checked
        // is that they agree.
        string[] absent = ["", "b", "b5000", "B1", "Assets/Ünïcode/b1.TXT", "\uD800", "guid-00000001-abd", new string('x', 5000)];
        foreach (var name in written.Bundles.Select(b => b.Name).Concat(absent))
        {
            Assert.Equal(objects.TryGetBundle(name, out var expected), bytes.TryGetBundle(name, out var actual));
            Assert.Equal(expected, actual);
        }
        foreach (var location in written.Assets.Select(a => a.Location).Concat(absent))
        {
            Assert.Equal(objects.TryGetAsset(location, out var expected), bytes.TryGetAsset(location, out var actual));
            Assert.Equal(expected, actual);
        }
        // GUIDs are found in any case.
        foreach (var guid in written.Assets.SelectMany(a => new[] { a.Guid, a.Guid.ToUpperInvariant(), a.Guid.ToLowerInvariant() }).Concat(absent))
        {
            Assert.Equal(objects.TryGetAssetByGuid(guid, out var expected), bytes.TryGetAssetByGuid(guid, out var actual));
            Assert.Equal(expected, actual);
        }
        // The result is the bundle's place in the list, here 4999, or -1 when nothing matches; the
        // next line shows that the match depends on case.
        Assert.Equal(written.Bundles.Count - 1, bytes.Image!.FindBundleFile(written.Bundles[^1].FileName));
        Assert.Equal(-1, bytes.Image.FindBundleFile(written.Bundles[^1].FileName.ToUpperInvariant()));
    }

    /// <summary>
    /// The defaults keep the rules, so a case changes only the part it means to break.
    /// </summary>
    private static ManifestBundle Bundle(string name, string? fileName = null) =>
        new(name, fileName ?? name + ".bundle", 10, 1u, new string('a', 64), 1u);

    private static ManifestAsset Asset(string location, string guid, string bundle, AssetType type = AssetType.Text) => new(location, guid, type, bundle);

    private static PackageManifest With(IEnumerable<ManifestBundle> bundles, IEnumerable<ManifestAsset> assets, int schema = 2) =>
        new(schema, "P", "7", bundles.ToList(), assets.ToList());

    /// <summary>Manifests that break one rule each, signed as they are: the bytes are refused in the very words the object form is.</summary>
    public static TheoryData<string, PackageManifest> RuleBreakers => new()
    {
        { "a bundle name that is not safe", With([Bundle("ok"), Bundle("no/way", "x.bundle")], []) },
        { "a bundle name of a Windows device", With([Bundle("CON", "c.bundle")], []) },
        { "a file name outside the folder", With([Bundle("a", "../a.bundle")], []) },
        { "a file name that is no bundle", With([Bundle("a", "a.txt")], []) },
        { "a negative size", With([Bundle("a") with { Size = -1 }], []) },
        { "a chunk index too small", With([Bundle("a") with { ChunkIndex = new ManifestChunkIndex(1, new string('c', 64)) }], []) },
        { "a bundle listed twice", With([Bundle("a", "a1.bundle"), Bundle("a", "a2.bundle")], []) },
        { "a file listed twice in another case", With([Bundle("a", "x.bundle"), Bundle("b", "X.bundle")], []) },
        { "an asset without a location", With([Bundle("a")], [Asset("", "g", "a")]) },
        { "a location too long in characters", With([Bundle("a")], [Asset(new string('é', 1025), "g", "a")]) },
        { "a GUID too long", With([Bundle("a")], [Asset("x", new string('g', 129), "a")]) },
        { "an unknown type", With([Bundle("a")], [Asset("x", "g", "a", (AssetType)99)]) },
        { "a sound in schema 1", With([Bundle("a")], [Asset("x", "g", "a", AssetType.Audio)], schema: 1) },
        { "a location listed twice", With([Bundle("a")], [Asset("x", "g1", "a"), Asset("x", "g2", "a")]) },
        { "a GUID listed twice in another case", With([Bundle("a")], [Asset("x", "guid-A", "a"), Asset("y", "GUID-a", "a")]) },
        { "a bundle fault told before an asset fault", With([Bundle("a"), Bundle("a", "b.bundle")], [Asset("", "", "a")]) },
    };

    /// <summary>
    /// The object form sets the expected message, so no wording is repeated here. The location of
    /// 1025 'é' takes 2050 bytes in UTF-8, so a check that counted bytes would measure something
    /// other than characters. The last case breaks a bundle rule and an asset rule together, which
    /// fixes the order of checking.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuleBreakers))]
    public void ARuleBreakingManifestIsRefusedInTheObjectFormsWords(string what, PackageManifest manifest)
    {
        _ = what;
        var expected = Assert.Throws<PackageFormatException>(() => ManifestRules.Validate(manifest, "'m'"));
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        // The format follows from the content, so a case with a chunk index gets one that can hold
        // it.
        var format = ManifestBinaryForm.FormatFor(manifest);
        var file = SignedFile(ManifestBinaryForm.Encode(manifest, format), format);

        // Checks the signature without applying the rules, so the broken manifest is returned and
        // can be handed to both checks below.
        var read = verifier.VerifySignature(file, "m");
        var direct = Assert.Throws<PackageFormatException>(() => ManifestRules.Validate(read, "'m'"));
        // Build is given the bare name where Validate is given it in quotes, yet both messages
        // must be equal.
        var indexed = Assert.Throws<PackageFormatException>(() => ManifestIndex.Build(read, "m", ManifestLimits.Default));

        Assert.Equal(expected.Message, direct.Message);
        Assert.Equal(expected.Message, indexed.Message);
    }

    /// <summary>Bytes edited after the builder and signed again: the reader refuses them where the damage is.</summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedBytes => new()
    {
        { "a bundle name that is not UTF-8", c => Set(c, [2, (byte)'b', (byte)'1'], 1, 0xC3), "holds text that is not UTF-8" },
        { "an asset past the bundle list", c => Set(c, AssetStart, 5, 5), "in bundle number 5, and it lists 2" },
        { "a hash marker of 2", c => Set(c, AssetStart, 6, 2), "has a hash marker of 2" },
        { "bytes after the last entry", c => [.. c, 0], "bytes after its last entry" },
        { "cut in the middle of an entry", c => c[..^1], "ends in the middle of an entry" },
        // Schema, "P", "7" and the release take the first 13 bytes; the bundle count follows.
        { "more bundles announced than the bytes hold", c => Set(c, [], 13, 0x7F), "announces 127 bundles" },
    };

    /// <summary>
    /// Two bundles and one asset keep the offsets easy to follow. After the four AssetStart bytes
    /// come the type at 4, the bundle place at 5 and the hash marker at 6. In the text case 0xC3
    /// opens a two-byte character, but the '1' after it cannot continue one.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void DamagedBytesAreRefusedByTheReader(string what, Func<byte[], byte[]> damage, string message)
    {
        _ = what;
        var manifest = With([Bundle("b0"), Bundle("b1")], [Asset("x", "g", "b0")]);
        var canonical = ManifestBinaryForm.Encode(manifest, ManifestBinaryForm.FirstFileFormat);
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);

        // The damage is done before signing, so the signature matches and the fault is left for
        // the reader to find.
        var e = Assert.Throws<PackageFormatException>(() => verifier.Verify(SignedFile(damage(canonical), ManifestBinaryForm.FirstFileFormat), "m"));

        Assert.Contains(message, e.Message);
        Assert.Contains("'m'", e.Message);
    }

    /// <summary>The asset "x" with the GUID "g": its two texts, then type, bundle place and hash marker.</summary>
    private static byte[] AssetStart => [1, (byte)'x', 1, (byte)'g'];

    /// <summary>A copy with the byte <paramref name="offset"/> past the first <paramref name="marker"/> set to <paramref name="value"/>.</summary>
    private static byte[] Set(byte[] bytes, byte[] marker, int offset, byte value)
    {
        // An empty marker is found at 0, which makes the offset count from the start: 13 is then
        // the bundle count, changed from 2 to 127.
        var at = bytes.AsSpan().IndexOf(marker);
        // Without this stop a missing marker would give -1, and an offset of 5 would quietly
        // damage byte 4.
        Assert.True(at >= 0, "the bytes to damage are not there");
        var damaged = (byte[])bytes.Clone();
        damaged[at + offset] = value;
        return damaged;
    }
}
