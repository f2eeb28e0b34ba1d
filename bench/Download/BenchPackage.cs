using Orvanta.Packages.Formats;

namespace Orvanta.Bench.Download;

/// <summary>
/// The package the benchmark downloads: one incompressible asset per bundle, sizes and bytes
/// from a fixed seed, stored in the offset form (32-byte prefix) as the shell's Host mode reads it.
/// </summary>
public static class BenchPackage
{
    public const string PackageName = "DefaultPackage";
    public const string PackageVersion = "1";
    public const string ResourcePath = "TEST/Android/MORVA/V1.0.0";
    public const int OffsetPrefixLength = 32;
    public const long Mebibyte = 1024 * 1024;

    /// <summary>Builds the package into <paramref name="contentRoot"/>/<see cref="ResourcePath"/> and returns its manifest.</summary>
    public static PackageManifest Write(string contentRoot, int bundles, long minBytes, long maxBytes, int seed, string privateKeyPkcs8Base64)
    {
        var sizes = new Random(seed);
        var writer = new PackageWriter(PackageName, PackageVersion)
        {
            BundleFileForm = bundle =>
            {
                var stored = new byte[OffsetPrefixLength + bundle.Length];
                "ORVANTA-BENCH-OFFSET-PREFIX-v1.."u8.CopyTo(stored);
                bundle.CopyTo(stored, OffsetPrefixLength);
                return stored;
            },
        };
        for (var i = 0; i < bundles; i++)
        {
            var size = (int)(minBytes + (long)(sizes.NextDouble() * (maxBytes - minBytes)));
            var bytes = new byte[size];
            new Random(seed + 1 + i).NextBytes(bytes);
            var name = "b" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
            writer.AddAsset(name, "Assets/Bench/" + name + ".bytes", AssetType.RawBytes, bytes);
        }
        using var signer = new ManifestSigner(privateKeyPkcs8Base64);
        return writer.Write(Path.Combine(contentRoot, ResourcePath), signer).Manifest;
    }
}
