/*
 * Checks the chunk indexes the builder writes beside its bundles, and the download sizes its
 * summary gives for clients on earlier releases. The tests write seeded random blobs into a
 * temporary input, run whole builds through Build, and read back the files, the manifest or the
 * summary. The versions of one test share an output folder, so the order of the builds decides
 * which earlier releases a summary compares with.
 */
using System.Security.Cryptography;
using Orvanta.Packages.Chunking;
using Orvanta.Packages.Formats;
using Orvanta.Tools.Pack;

namespace Orvanta.Tools.Tests.Pack;

public sealed class ChunkIndexBuildTests : IDisposable
{
    /// <summary>
    /// Small sizes cut a test blob into many chunks: with at most 16384 bytes in each, 400,000
    /// bytes need at least 25, so one local change touches only a small share.
    /// </summary>
    private static readonly ChunkParameters Small = new(1024, 4096, 16384);
    private readonly TestInput _input = new();

    public void Dispose() => _input.Dispose();

    /// <summary>
    /// A null for sizes means Small here, not a build without indexes; the test that needs none
    /// calls the input's own Build.
    /// </summary>
    private PackSummary Build(string version, ChunkParameters? sizes = null)
    {
        var outcome = _input.Build(version, change: o => o with { ChunkSizes = sizes ?? Small });
        Assert.True(outcome.Succeeded, string.Join("\n", outcome.Problems));
        return outcome.Summary!;
    }

    /// <summary>
    /// One seed gives the same bytes on each call, so equal seeds stand for unchanged content and a
    /// new seed for a changed file.
    /// </summary>
    private static byte[] Blob(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void EveryBundleGetsTheIndexItsManifestEntryVouchesFor()
    {
        _input.Write("Assets/Data/blob.bytes", Blob(300_000, 1));
        var summary = Build("1");
        foreach (var bundle in summary.Manifest.Bundles)
        {
            var entry = Assert.IsType<ManifestChunkIndex>(bundle.ChunkIndex);
            // The index's file name is formed from the bundle's name and the hash in the manifest,
            // so a wrong hash already fails at this read.
            var bytes = File.ReadAllBytes(Path.Combine(_input.Output(), PackageLayout.ChunkIndexFileName(bundle.FileName, entry.Sha256)));
            Assert.Equal(entry.Size, bytes.Length);
            Assert.Equal(entry.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            // The manifest vouches for the top table, whose page names vouch for the pages beside it.
            var index = ChunkIndexTop.Read(bytes, bundle.FileName)
                .Assemble(File.ReadAllBytes(Path.Combine(_input.Output(), PackageLayout.ChunkPagesFileName(bundle.FileName, entry.Sha256))), bundle.FileName);
            Assert.Equal(bundle.Size, index.FileLength);
            Assert.Equal(Small, index.Parameters);
            // Indexing the written bundle again has to give the same bytes, which ties the index
            // to the file a client downloads.
            Assert.Equal(index.ToBytes(), ChunkIndexer.IndexFile(Path.Combine(_input.Output(), bundle.FileName), Small).ToBytes());
        }
    }

    [Fact]
    public void SummaryCountsWhatAClientOnEachEarlierReleasePatches()
    {
        var blob = Blob(400_000, 2);
        _input.Write("Assets/Data/blob.bytes", blob);
        Build("1");
        blob.AsSpan(200_000, 1000).Fill(7);
        _input.Write("Assets/Data/blob.bytes", blob);
        Build("2");
        // The same array is edited again, so the changes add up: version 3 differs from 2 around
        // 100,000 only, and from 1 around 200,000 as well.
        blob.AsSpan(100_000, 1000).Fill(9);
        _input.Write("Assets/Data/blob.bytes", blob);
        var summary = Build("3");

        // The newest earlier release comes first, and the two lookups by position below rely on
        // that.
        Assert.Equal(["2", "1"], summary.Releases.Select(r => r.Version));
        Assert.All(summary.Releases, r => Assert.Equal(1, r.Bundles));
        var fromTwo = summary.Releases[0];
        var fromOne = summary.Releases[1];
        // One change since release 2, two since release 1: a few chunks each and the index, far below the bundle.
        Assert.InRange(fromTwo.Bytes, 1000, 3 * Small.MaxSize + 4000);
        Assert.True(fromOne.Bytes > fromTwo.Bytes, $"{fromOne.Bytes} after two changes, {fromTwo.Bytes} after one");
        // The blob alone is 400,000 bytes, so a quarter of the whole file is about 100,000, still
        // well above what a few changed chunks add up to.
        Assert.True(fromOne.Bytes < fromOne.WholeFileBytes / 4);
        var printed = new StringWriter();
        PackSummaryPrinter.Print(summary, _input.Options("3"), printed);
        Assert.Contains("A client on release 1 (version 1) downloads", printed.ToString());
        Assert.EndsWith($"A client on version 2 downloads 1 bundles, {PackSummaryPrinter.Size(fromTwo.Bytes)}; the whole package is {PackSummaryPrinter.Size(summary.Manifest.Bundles.Sum(b => b.Size))}.", printed.ToString().TrimEnd());
    }

    [Fact]
    public void ANewVersionWritesOnlyItsNewFiles()
    {
        _input.Write("Assets/Data/blob.bytes", Blob(300_000, 3));
        _input.Write("Assets/Other/same.bytes", Blob(200_000, 4));
        var first = Build("1");
        var same = first.Manifest.Bundles.Single(b => b.Name == "assets_other");
        var path = Path.Combine(_input.Output(), same.FileName);
        // Set a day back so that a rewrite would show even if both builds ran within the file
        // system's time resolution.
        var stamp = File.GetLastWriteTimeUtc(path).AddDays(-1);
        File.SetLastWriteTimeUtc(path, stamp);
        _input.Write("Assets/Data/blob.bytes", Blob(300_000, 5));
        Build("2");
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void AVersionBuiltWithoutIndexesGetsThemOnARebuildWithoutOverwrite()
    {
        _input.Write("Assets/Data/blob.bytes", Blob(100_000, 6));
        var outcome = _input.Build("1", change: o => o with { ChunkSizes = null });
        Assert.All(outcome.Summary!.Manifest.Bundles, b => Assert.Null(b.ChunkIndex));
        // The same version number again, with chunk sizes this time and no request to overwrite.
        var again = Build("1");
        Assert.All(again.Manifest.Bundles, b => Assert.NotNull(b.ChunkIndex));
    }
}
