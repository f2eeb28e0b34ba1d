/*
 * Checks what the package writer produces: file names, the version file, and the sizes and
 * checksums in the manifest. One test writes two versions to disk and compares them, another
 * builds in memory with a wrapped file form, and the last confirms that bad names are refused on
 * construction.
 */
using System.Text;
using Orvanta.Engine.Bundles;
using Orvanta.Packages.Formats;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Formats;

public sealed class PackageWriterTests
{
    private static readonly ManifestKeyPair Keys = ManifestKeyPair.Generate();

    [Fact]
    public void WritesTheRemoteLayoutWithStableBundleNames()
    {
        using var temp = new TempFolder();
        using var signer = new ManifestSigner(Keys.PrivateKeyPkcs8Base64);
        // Each version gets its own folder, and only the "changes" bundle differs between calls,
        // so any other difference would come from the version alone.
        PackageWriteResult Build(string version, string changing)
        {
            var writer = new PackageWriter("DefaultPackage", version);
            writer.AddText("same", "Assets/a.txt", "unchanged");
            writer.AddText("changes", "Assets/b.txt", changing);
            return writer.Write(temp.Combine(version), signer);
        }

        var first = Build("v1", "one");
        var second = Build("v2", "two");

        Assert.Equal("DefaultPackage.version", first.VersionFileName);
        Assert.Equal("DefaultPackage_v2.manifest", second.ManifestFileName);
        Assert.Equal("v2", File.ReadAllText(temp.Combine("v2", "DefaultPackage.version")));
        var same = first.BundleFileNames.Single(n => n.StartsWith("same_", StringComparison.Ordinal));
        // Unchanged content must keep its file name across versions, and changed content must get
        // a new one; a client can then reuse cached files by name.
        Assert.Contains(same, second.BundleFileNames);
        Assert.DoesNotContain(first.BundleFileNames.Single(n => n.StartsWith("changes_", StringComparison.Ordinal)), second.BundleFileNames);
        Assert.Equal(File.ReadAllBytes(temp.Combine("v1", same)), File.ReadAllBytes(temp.Combine("v2", same)));
    }

    [Fact]
    public void RecordsFileAndContentChecksumsForAStoredFileForm()
    {
        // Puts 32 extra bytes before each bundle, so the file as stored and the bundle inside it
        // have different checksums.
        var writer = new PackageWriter("P", "1") { BundleFileForm = b => [.. new byte[32], .. b] };
        writer.AddText("b", "x", "hello");
        var (manifest, files) = writer.Build();
        var entry = manifest.Bundles.Single();
        var stored = files[entry.FileName];
        Assert.Equal(stored.LongLength, entry.Size);
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(stored), entry.Crc32);
        // Size and Crc32 describe the stored file, prefix included; ContentCrc32 covers only what
        // follows the prefix, and is the value the bundle loader is given below.
        Assert.Equal(BundleCrc.Compute(stored.AsSpan(32)), entry.ContentCrc32);
        Assert.NotEqual(entry.Crc32, entry.ContentCrc32);
        var bundle = Bundle.LoadFromMemory(stored[32..], entry.ContentCrc32);
        Assert.Equal("hello", Encoding.UTF8.GetString(bundle.ReadEntry("x")));
    }

    [Theory]
    [InlineData("../P", "1")]
    [InlineData("P", "1/2")]
    [InlineData("", "1")]
    public void RefusesNamesThatCannotBeFileNames(string package, string version)
    {
        Assert.Throws<ArgumentException>(() => new PackageWriter(package, version));
    }
}
