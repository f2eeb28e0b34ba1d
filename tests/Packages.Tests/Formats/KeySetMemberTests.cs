/*
 * Checks that a manifest can announce the keys that follow its own, that the announcement is
 * covered by the signature in both forms, and that a set breaking the rules is refused. Keys signs
 * and verifies throughout, while Next and After appear only as announced keys. Where
 * ManifestSigner would refuse the manifest, or could not produce the bytes wanted, SignBinary
 * assembles the signed file by hand so that the reader can be tested alone.
 */
using System.Buffers.Binary;
using System.Text;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Tests.Formats;

/// <summary>The manifest's optional key set member (the next manifest keys), in both manifest forms, and its rules.</summary>
public sealed class KeySetMemberTests
{
    private static readonly ManifestKeyPair Keys = ManifestKeyPair.Generate();
    private static readonly ManifestKeyPair Next = ManifestKeyPair.Generate();
    private static readonly ManifestKeyPair After = ManifestKeyPair.Generate();

    /// <summary>
    /// The release defaults to 3, which is why the valid sets here start from release 4: a key set
    /// must start above the release that announces it.
    /// </summary>
    private static PackageManifest Manifest(ManifestKeySet? keySet, long release = 3) =>
        new(1, "P", "2", [new ManifestBundle("ui", "ui_0123456789abcdef.bundle", 10, 1u, new string('a', 64), 1u)],
            [new ManifestAsset("Assets/UI/x.txt", "guid-1", AssetType.Text, "ui")], release) { KeySet = keySet };

    public static TheoryData<string, bool> Forms => new() { { "binary", false }, { "JSON", true } };

    [Theory]
    [MemberData(nameof(Forms))]
    public void TheAnnouncedKeySetIsSignedAndReadBack(string form, bool json)
    {
        _ = form;
        var announced = new ManifestKeySet([Next.PublicKeyBase64, After.PublicKeyBase64], 4);
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        var file = json ? signer.SignJson(Manifest(announced)) : signer.Sign(Manifest(announced));
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);

        var read = verifier.Verify(file, "P_2.manifest").KeySet;

        Assert.NotNull(read);
        Assert.True(announced.SameAs(read));
        // The signer stays the current key; announcing others does not change who signed.
        Assert.Equal(Keys.KeyId, ManifestVerifier.SignerOf(file, "P_2.manifest"));
        if (!json)
        {
            // Only the binary form has its format number at byte 8. The key set raises it from 2
            // to 3, as a chunk index does.
            Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(8)));
        }
    }

    [Fact]
    public void AManifestWithoutAnAnnouncementKeepsTheBytesEarlierReleasesWrote()
    {
        Assert.DoesNotContain("keySet", Encoding.UTF8.GetString(ManifestSigner.CanonicalBytes(Manifest(null))));
        Assert.Contains("\"keySet\":{\"keys\":[\"", Encoding.UTF8.GetString(ManifestSigner.CanonicalBytes(Manifest(new ManifestKeySet([Next.PublicKeyBase64], 4)))));
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(signer.Sign(Manifest(null)).AsSpan(8)));
    }

    [Fact]
    public void ManifestMembersOfLaterReleasesAreSkippedBesideTheKeySet()
    {
        var announced = new ManifestKeySet([Next.PublicKeyBase64], 4);
        var canonical = ManifestSigner.CanonicalBinaryBytes(Manifest(announced)).ToList();
        // The manifest's block is last: a count of its length, then the key set member. A member with tag 9 goes after it.
        var member = 1 + 1 + 8 + 1 + 1 + Convert.FromBase64String(Next.PublicKeyBase64).Length;
        // With a 91-byte public key the member is 12 + 91 = 103 bytes, and the length byte sits
        // just before it. The assert proves that the position is right before anything is edited.
        var lengthAt = canonical.Count - member - 1;
        Assert.Equal(member, canonical[lengthAt]);
        // The new member is a tag, a length of 2 and two bytes of content, so the block's length
        // grows by 4.
        canonical[lengthAt] += 4;
        canonical.AddRange([9, 2, 7, 7]);
        var file = SignBinary([.. canonical]);
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);

        Assert.True(announced.SameAs(verifier.Verify(file, "P_2.manifest").KeySet!));
    }

    public static TheoryData<string, Func<ManifestKeySet>, string> BadSets => new()
    {
        { "no keys", () => new ManifestKeySet([], 4), "1 to 8" },
        { "nine keys", () => new ManifestKeySet([.. Enumerable.Range(0, 9).Select(_ => ManifestKeyPair.Generate().PublicKeyBase64)], 4), "1 to 8" },
        { "a key twice", () => new ManifestKeySet([Next.PublicKeyBase64, Next.PublicKeyBase64], 4), "twice" },
        { "not a key", () => new ManifestKeySet([Convert.ToBase64String(new byte[91])], 4), "not a P-256 public key" },
        { "from the announcing release", () => new ManifestKeySet([Next.PublicKeyBase64], 3), "above the announcing release" },
        { "from an earlier release", () => new ManifestKeySet([Next.PublicKeyBase64], 1), "above the announcing release" },
    };

    [Theory]
    [MemberData(nameof(BadSets))]
    public void AKeySetThatBreaksTheRulesIsRefusedBeforeSigningAndOnReading(string what, Func<ManifestKeySet> set, string message)
    {
        _ = what;
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        // The set is built outside Assert.Throws, so constructing a broken one must succeed; the
        // refusal has to come from signing.
        var manifest = Manifest(set());
        Assert.Contains(message, Assert.Throws<PackageFormatException>(() => signer.Sign(manifest)).Message);

        // Signed as it is, a reader refuses it too.
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        Assert.Contains(message, Assert.Throws<PackageFormatException>(() => verifier.Verify(SignBinary(ManifestSigner.CanonicalBinaryBytes(manifest)), "P_2.manifest")).Message);
    }

    /// <summary>
    /// Lays out the file without the signer's rule checks: marker at 0, format at 8, key id at 12,
    /// signature at 20, content length at 84 and content from 88. The signature covers the content
    /// only, not these 88 header bytes.
    /// </summary>
    private static byte[] SignBinary(byte[] canonical)
    {
        using var key = ManifestKeys.ImportPrivateKey(Keys.PrivateKeyPkcs8Base64);
        // The fixed-field form is 64 bytes for P-256, which fills bytes 20 to 83 exactly; a DER
        // signature varies in length and would not fit this layout.
        var signature = key.SignData(canonical, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var file = new byte[88 + canonical.Length];
        "ORVMNF\r\n"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), 3);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(10), 1);
        Convert.FromHexString(Keys.KeyId).CopyTo(file, 12);
        signature.CopyTo(file, 20);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(84), (uint)canonical.Length);
        canonical.CopyTo(file, 88);
        return file;
    }
}
