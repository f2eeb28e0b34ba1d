/*
 * Checks that a bundle's chunk index survives signing and verifying in the binary and JSON forms,
 * and that manifests without one keep the older layout. Most tests build a manifest with Manifest,
 * sign it with the shared Keys and read it back through ManifestVerifier. The test for later
 * releases edits the canonical bytes by hand instead, then corrects the lengths around the edit
 * and signs again, which ties it to the exact layout of this small manifest.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Tests.Formats;

/// <summary>The optional chunk index member of a bundle entry, in both manifest forms.</summary>
public sealed class ChunkIndexMemberTests
{
    private static readonly ManifestKeyPair Keys = ManifestKeyPair.Generate();
    private static readonly ManifestChunkIndex Index = new(4040, new string('c', 64));

    /// <summary>
    /// Only the first bundle takes the index; the second never has one, so a test can see that an
    /// index stays with its own bundle.
    /// </summary>
    private static PackageManifest Manifest(ManifestChunkIndex? index) =>
        new(1, "P", "2",
            [new ManifestBundle("ui", "ui_0123456789abcdef.bundle", 10, 1u, new string('a', 64), 1u, index), new ManifestBundle("code", "code_0123456789abcdef.bundle", 5, 2u, new string('b', 64), 2u)],
            [new ManifestAsset("Assets/UI/x.txt", "guid-1", AssetType.Text, "ui")], 3);

    public static TheoryData<string, bool> Forms => new() { { "binary", false }, { "JSON", true } };

    [Theory]
    [MemberData(nameof(Forms))]
    public void ChunkIndexIsSignedAndReadBack(string form, bool json)
    {
        // The text only labels the case in the test's name.
        _ = form;
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        var file = json ? signer.SignJson(Manifest(Index)) : signer.Sign(Manifest(Index));
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        var read = verifier.Verify(file, "P_2.manifest");
        Assert.Equal(Index, read.Bundles[0].ChunkIndex);
        Assert.Null(read.Bundles[1].ChunkIndex);
    }

    [Fact]
    public void BinaryFormStaysFormatTwoWithoutChunkIndexes()
    {
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(signer.Sign(Manifest(null)).AsSpan(8)));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(signer.Sign(Manifest(Index)).AsSpan(8)));
    }

    [Fact]
    public void JsonFormWithoutChunkIndexesKeepsItsEarlierBytes()
    {
        // Canonical bytes as releases before the member wrote them: a manifest without indexes signs the same bytes.
        var text = Encoding.UTF8.GetString(ManifestSigner.CanonicalBytes(Manifest(null)));
        Assert.DoesNotContain("chunkIndex", text);
        Assert.Contains("\"chunkIndex\":{\"size\":4040,\"sha256\":\"", Encoding.UTF8.GetString(ManifestSigner.CanonicalBytes(Manifest(Index))));
    }

    [Fact]
    public void BundleMembersOfLaterReleasesAreSkipped()
    {
        // A member with tag 9 that this release does not know, beside the chunk index, in the first bundle's block.
        var canonical = ManifestSigner.CanonicalBinaryBytes(Manifest(Index)).ToList();
        var marker = Convert.FromHexString(new string('c', 64));
        // The index hash is 32 bytes of 0xCC, found nowhere else because the bundle hashes are
        // 0xAA and 0xBB, so the search lands at the end of the index member.
        var at = IndexOf(canonical, marker) + marker.Length;
        // Steps back over the hash (32), the size (8) and the member's tag and length (2) to the
        // block's length byte. The block grows by the 5 inserted bytes, from 42 to 47, which still
        // fits one byte.
        var blockAt = at - marker.Length - 8 - 2 - 1;
        canonical.InsertRange(at, [9, 3, 1, 2, 3]);
        canonical[blockAt] += 5;
        // The bundle entries' length sits at offset 14, ahead of the insertion, so it has not
        // moved. It must grow by the same 5 bytes or the reader would end the bundle list too
        // early.
        var length = BinaryPrimitives.ReadUInt32LittleEndian(canonical.Skip(LengthFieldAt(canonical)).Take(4).ToArray());
        BinaryPrimitives.WriteUInt32LittleEndian(CollectionsMarshalSpan(canonical, LengthFieldAt(canonical)), length + 5);
        var bytes = canonical.ToArray();
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(Keys.PrivateKeyPkcs8Base64), out _);
        // Signed after the edits, since the old signature does not cover the changed bytes.
        var signature = key.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var file = ManifestBinaryForm.EncodeFile(bytes, Convert.FromHexString(Keys.KeyId), signature, ManifestBinaryForm.FileFormat);
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        Assert.Equal(Index, verifier.Verify(file, "P_2.manifest").Bundles[0].ChunkIndex);
    }

    [Theory]
    [InlineData(10L, "size below the header")]
    [InlineData(ManifestChunkIndex.MaxBytes + 1, "size above the cap")]
    public void RulesRefuseAChunkIndexOutOfBounds(long size, string why)
    {
        _ = why;
        Assert.Throws<PackageFormatException>(() => ManifestRules.Validate(Manifest(Index with { Size = size }), "test"));
        // Still 64 hex characters; only the capital C breaks the rule.
        Assert.Throws<PackageFormatException>(() => ManifestRules.Validate(Manifest(Index with { Sha256 = "C" + new string('c', 63) }), "test"));
    }

    /// <summary>The 4-byte length of the bundle entries follows schema, two texts, release and the bundle count.</summary>
    private static int LengthFieldAt(List<byte> canonical) => 1 + 1 + 1 + 1 + 1 + 8 + 1;

    /// <summary>
    /// The span points into the list's own storage, so writes change the list; it must be taken
    /// after the last insertion, as growing the list can replace that storage.
    /// </summary>
    private static Span<byte> CollectionsMarshalSpan(List<byte> list, int at) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[at..];

    private static int IndexOf(List<byte> haystack, byte[] needle) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(haystack).IndexOf(needle);
}
