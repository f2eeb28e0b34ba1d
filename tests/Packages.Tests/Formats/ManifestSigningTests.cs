/*
 * Checks that a signed package manifest reads back unchanged in its binary and JSON forms, and
 * that unsigned, altered, wrongly keyed or rule-breaking ones are refused with a message that
 * tells the cause. Helpers build a manifest and sign it with one key pair shared by the class; a
 * test then passes the bytes, often changed on the way, to a verifier holding a public key. The
 * naming rules are tested twice: directly on a manifest, and behind a valid signature. Further
 * tests cover key files and the manifest limits.
 */
using System.Text;
using System.Text.Json;
using Orvanta.Packages.Formats;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Formats;

public sealed class ManifestSigningTests
{
    /// <summary>
    /// Generated once, when the class is first used, so a signer and a verifier made in different
    /// helpers belong together.
    /// </summary>
    private static readonly ManifestKeyPair Keys = ManifestKeyPair.Generate();

    /// <summary>
    /// The bundle name goes into both the bundle entry and the asset's reference, so changing it
    /// does not leave the asset pointing at an unlisted bundle. The size of 10 is relied on by the
    /// altered-signature test.
    /// </summary>
    private static PackageManifest Manifest(string fileName = "ui_0123456789abcdef.bundle", string bundleName = "ui") =>
        new(1, "DefaultPackage", "v2",
            [new ManifestBundle(bundleName, fileName, 10, 1u, new string('a', 64), 1u)],
            [new ManifestAsset("Assets/UI/Main.atlas", "guid-1", AssetType.SpriteAtlas, bundleName)]);

    /// <summary>
    /// Gives the binary form; tests that edit the manifest as text need SignedJson instead.
    /// </summary>
    private static byte[] Signed(PackageManifest manifest)
    {
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        return signer.Sign(manifest);
    }

    /// <summary>The JSON form (file format 1) that shells before the binary form wrote and read.</summary>
    private static byte[] SignedJson(PackageManifest manifest)
    {
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        return signer.SignJson(manifest);
    }

    [Fact]
    public void AcceptsAManifestSignedWithTheTrustedKey()
    {
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        var manifest = verifier.Verify(Signed(Manifest()), "DefaultPackage_v2.manifest");
        Assert.Equal("v2", manifest.PackageVersion);
        Assert.Equal(AssetType.SpriteAtlas, manifest.Assets[0].Type);
        Assert.Equal("ui_0123456789abcdef.bundle", manifest.Bundles[0].FileName);
    }

    [Fact]
    public void RefusesManifestThatIsNotSigned()
    {
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        // Canonical bytes are the payload a signature covers, with no envelope around them, so
        // there is no signature for the verifier to find.
        var plain = ManifestSigner.CanonicalBytes(Manifest());
        var e = Assert.Throws<PackageFormatException>(() => verifier.Verify(plain, "DefaultPackage_v2.manifest"));
        Assert.Contains("is not signed", e.Message);
    }

    [Fact]
    public void RefusesManifestWithAlteredSignature()
    {
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        var file = JsonSerializer.Deserialize(SignedJson(Manifest()), PackagesJsonContext.Default.SignedManifestFile)!;
        var canonical = Convert.FromBase64String(file.Manifest);
        // Swapping 10 for 11 keeps the JSON valid and its length the same, while the old signature
        // stays in the envelope. If the helper's size were no longer 10, nothing would be replaced
        // and the manifest would verify.
        var text = Encoding.UTF8.GetString(canonical).Replace("\"size\":10", "\"size\":11");
        var altered = file with { Manifest = Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) };
        var e = Assert.Throws<PackageFormatException>(() => verifier.Verify(JsonSerializer.SerializeToUtf8Bytes(altered, PackagesJsonContext.Default.SignedManifestFile), "m"));
        Assert.Contains("does not match", e.Message);
        Assert.Contains("altered", e.Message);
    }

    [Fact]
    public void RefusesManifestWithOneByteAlteredAnywhereInItsPayload()
    {
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        var bytes = SignedJson(Manifest());
        // The searched text is 12 characters long, so start is the first Base64 character of the
        // payload. Using a string index on the byte array works while everything before it is
        // ASCII.
        var start = Encoding.UTF8.GetString(bytes).IndexOf("\"manifest\":\"", StringComparison.Ordinal) + 12;
        // Writes B over an A and A over anything else, so the character surely changes but stays
        // in the Base64 alphabet. The payload still decodes, and it is the signature check that
        // must fail.
        bytes[start + 20] = bytes[start + 20] == (byte)'A' ? (byte)'B' : (byte)'A';
        var e = Assert.Throws<PackageFormatException>(() => verifier.Verify(bytes, "m"));
        Assert.Contains("does not match", e.Message);
    }

    [Fact]
    public void RefusesManifestSignedWithAnotherKey()
    {
        var other = ManifestKeyPair.Generate();
        using var verifier = new ManifestVerifier(other.PublicKeyBase64);
        // Signed with the shared pair but checked against the other one. The message must tell a
        // wrong key from altered content, which reports "does not match" instead.
        var e = Assert.Throws<PackageFormatException>(() => verifier.Verify(Signed(Manifest()), "m"));
        Assert.Contains("another key", e.Message);
    }

    /// <summary>
    /// Covers parent and absolute paths, both kinds of slash, an empty name, a drive prefix, a
    /// wrong extension and Windows device names in any case. In lpt9.x.bundle the device name is
    /// what stands before the first dot, so further extensions do not hide it.
    /// </summary>
    [Theory]
    [InlineData("../escape.bundle")]
    [InlineData("/etc/passwd.bundle")]
    [InlineData("sub/dir.bundle")]
    [InlineData("sub\\dir.bundle")]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("C:evil.bundle")]
    [InlineData("not-a-bundle.txt")]
    [InlineData("CON.bundle")]
    [InlineData("nul.bundle")]
    [InlineData("Com1.bundle")]
    [InlineData("lpt9.x.bundle")]
    public void RefusesBundleFileNamesThatLeaveTheCache(string fileName)
    {
        var e = Assert.Throws<PackageFormatException>(() => ManifestRules.Validate(Manifest(fileName), "'m'"));
        Assert.Contains("bundle 'ui'", e.Message);
        // The message must quote the refused name as given; for the empty name that is a bare pair
        // of quotes.
        Assert.Contains($"'{fileName}'", e.Message);
    }

    /// <summary>Names become file and folder names on every player's desktop, Windows included, where these name devices or lose their last dot.</summary>
    [Theory]
    [InlineData("CON", false)]
    [InlineData("aux", false)]
    [InlineData("PRN.data", false)]
    [InlineData("com7", false)]
    [InlineData("ui.", false)]
    [InlineData("console", true)]
    [InlineData("com10", true)]
    [InlineData("lpt", true)]
    [InlineData("CON_0123456789abcdef", true)]
    public void NamesWindowsKeepsForDevicesAreNoSafeNames(string name, bool safe)
    {
        // A device name counts only as the whole part before the first dot: PRN.data is refused,
        // while CON_0123456789abcdef, com10 with two digits and lpt with none are accepted.
        Assert.Equal(safe, PackageLayout.IsSafeName(name));
        if (!safe)
        {
            // The file name keeps its valid default here, so the refusal has to come from the
            // bundle name.
            var e = Assert.Throws<PackageFormatException>(() => ManifestRules.Validate(Manifest(bundleName: name), "'m'"));
            Assert.Contains($"'{name}'", e.Message);
        }
    }

    [Fact]
    public void VerifierRefusesAPathEscapingEntryEvenWhenSigned()
    {
        // A signer without the rules (an old or foreign tool) could sign anything; the reader checks again.
        using var key = ManifestKeys.ImportPrivateKey(Keys.PrivateKeyPkcs8Base64);
        // CanonicalBytes does not apply the naming rules, which is what lets this test obtain a
        // payload with an escaping path.
        var canonical = ManifestSigner.CanonicalBytes(Manifest("../../outside.bundle"));
        var signature = key.SignData(canonical, System.Security.Cryptography.HashAlgorithmName.SHA256);
        // The envelope carries the right key id and a signature that matches, so only the naming
        // rules are left to refuse it. Finding the path in the message shows that they did.
        var file = new SignedManifestFile(1, SignedManifestFile.EcdsaP256Sha256, Keys.KeyId, Convert.ToBase64String(canonical), Convert.ToBase64String(signature));
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        var e = Assert.Throws<PackageFormatException>(() => verifier.Verify(JsonSerializer.SerializeToUtf8Bytes(file, PackagesJsonContext.Default.SignedManifestFile), "m"));
        Assert.Contains("'../../outside.bundle'", e.Message);
    }

    [Fact]
    public void KeysRoundTripThroughTheirFiles()
    {
        using var temp = new TempFolder();
        Keys.Save(temp.Combine("sign.pem"), temp.Combine("sign.pub"));
        using var signer = new ManifestSigner(ManifestKeys.ReadKeyFile(temp.Combine("sign.pem")));
        Assert.Equal(Keys.PublicKeyBase64, ManifestKeys.ReadKeyFile(temp.Combine("sign.pub")));
        // The private key file is checked through use: a signer built from it must report the key
        // id of the pair that was saved.
        Assert.Equal(Keys.KeyId, signer.KeyId);
    }

    /// <summary>
    /// Values chosen to strain an encoding: a size of 1L &lt;&lt; 35 that does not fit in 32 bits,
    /// the largest and smallest checksums, guids that are and are not 32 hex digits, a path with
    /// non-ASCII letters, assets with and without a hash, and a release number.
    /// </summary>
    private static PackageManifest Larger() =>
        new(1, "DefaultPackage", "v2",
            [
                new ManifestBundle("ui", "ui_0123456789abcdef.bundle", 10, 1u, new string('a', 64), 2u),
                new ManifestBundle("code", "code_fedcba9876543210.bundle", 1L << 35, uint.MaxValue, new string('b', 64), 0u),
            ],
            [
                new ManifestAsset("Assets/UI/Main.atlas", "guid-1", AssetType.SpriteAtlas, "ui"),
                new ManifestAsset("Assets/Src/Dll/HotUpdate/Assembly-CSharp.dll.bytes", "9a0364b9e99bb480dd25e1f0284c8555", AssetType.RawBytes, "code", new string('c', 64)),
                new ManifestAsset("Assets/Ünïcødé/名前.txt", "GUID-3", AssetType.Text, "ui", new string('d', 64)),
            ],
            Release: 7);

    [Fact]
    public void BothFormsReadBackToTheManifestThatWasSigned()
    {
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        // Comparing canonical bytes covers the entries of both lists in one go; record equality
        // would compare the lists by reference.
        var expected = ManifestSigner.CanonicalBytes(Larger());

        Assert.Equal(expected, ManifestSigner.CanonicalBytes(verifier.Verify(Signed(Larger()), "m")));
        Assert.Equal(expected, ManifestSigner.CanonicalBytes(verifier.Verify(SignedJson(Larger()), "m")));
        Assert.True(Signed(Larger()).Length * 2 < SignedJson(Larger()).Length);
    }

    [Fact]
    public void AFlippedBitAnywhereInTheBinaryFormIsRefused()
    {
        using var verifier = new ManifestVerifier(Keys.PublicKeyBase64);
        var good = Signed(Larger());
        for (var at = 0; at < good.Length; at++)
        {
            // The key id only names the key in an error; everything else is checked or signed.
            if (at is >= 12 and < 20)
            {
                continue;
            }
            for (var bit = 0; bit < 8; bit++)
            {
                // A fresh copy for each round, so exactly one bit differs from the good file.
                var flipped = (byte[])good.Clone();
                flipped[at] ^= (byte)(1 << bit);
                // Recording the exception instead of asserting its type lets the failure text name
                // the bit and byte. Any other exception type, such as an index error from a
                // corrupted length, fails the test just as acceptance does.
                var e = Record.Exception(() => verifier.Verify(flipped, "m"));
                Assert.True(e is PackageFormatException, $"Bit {bit} of byte {at}: {e?.GetType().Name ?? "accepted"} {e?.Message}");
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(ManifestLimits.BundlesCeiling + 1)]
    public void ABundleLimitOutsideItsRangeIsRefusedNamingTheSetting(int value)
    {
        // The exception comes while the initialiser sets the property, before any manifest is
        // read.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new ManifestLimits { MaxBundles = value });
        Assert.Contains("PackageSystemOptions.ManifestLimits.MaxBundles", e.Message);
    }

    [Fact]
    public void TheDefaultsHoldAMillionBundles()
    {
        Assert.Equal(1_000_000, ManifestLimits.Default.MaxBundles);
        // Allows 200 bytes for each of the million bundles, 200,000,000 in all, so the byte limit
        // does not cut in before the bundle limit.
        Assert.True(ManifestLimits.Default.MaxManifestBytes >= 1_000_000 * 200);
    }
}
