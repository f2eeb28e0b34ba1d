/*
 * Checks that bundle and asset entries give back the hash text they were given, valid or not, so
 * that ManifestRules can judge the original text. Each case puts the same text in a bundle and an
 * asset, compares them, then validates a manifest holding both; only lower-case hex of full length
 * may pass.
 */
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Tests.Formats;

/// <summary>A manifest entry holds its SHA-256 as bytes when it can, and as the text given when it cannot, so the rules still see what was written.</summary>
public sealed class ManifestHashTests
{
    private const string Hex = "00ff10ee20dd30cc40bb50aa60997088807790669155a244b333c422d511e600";

    public static TheoryData<string, string, bool> Texts => new()
    {
        { "lower-case hex", Hex, true },
        { "upper-case hex", Hex.ToUpperInvariant(), false },
        { "too short", Hex[..62], false },
        { "not hex", "z" + Hex[1..], false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TheHashReadsBackAsGivenAndOnlyLowerCaseHexPassesTheRules(string what, string text, bool passes)
    {
        _ = what;
        var bundle = new ManifestBundle("b", "b_0011223344556677.bundle", 3, 1, text, 1);
        var asset = new ManifestAsset("Assets/a.bytes", "g", AssetType.RawBytes, "b", text);
        // Starts from a valid hash and replaces it, so setting the property must store the text
        // just as the constructor does.
        var changed = new ManifestBundle("b", "b_0011223344556677.bundle", 3, 1, Hex, 1) with { Sha256 = text };
        var manifest = new PackageManifest(1, "P", "1", [bundle], [asset]);

        Assert.Equal(text, bundle.Sha256);
        Assert.Equal(text, asset.Sha256);
        Assert.Equal(bundle, changed);
        Assert.Equal(passes, Record.Exception(() => ManifestRules.Validate(manifest, "m")) is null);
    }

    [Fact]
    public void EntriesWithOtherHashesDifferAndAnAssetMayHaveNone()
    {
        var bundle = new ManifestBundle("b", "b.bundle", 3, 1, Hex, 1);

        // Only the last hex digit changes, from 0 to 1, so equality has to reach the final byte.
        Assert.NotEqual(bundle, bundle with { Sha256 = Hex[..63] + "1" });
        Assert.Null(new ManifestAsset("Assets/a.bytes", "g", AssetType.RawBytes, "b").Sha256);
    }
}
