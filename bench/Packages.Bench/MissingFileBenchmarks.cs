using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;

namespace Orvanta.Bench.Packages;

/// <summary>
/// What the shell pays at every start to learn which bundles it must download, against the least
/// any such check can cost: asking the file system for each file's size. The cache is complete,
/// as it is on every start after the first, so both answer 0.
/// </summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "The benchmark runner calls Cleanup ([GlobalCleanup]), which disposes the fixture.")]
public class MissingFileBenchmarks
{
    private CacheFixture? _fixture;
    private string[] _paths = [];
    private long[] _sizes = [];

    [Params(10_000, 100_000)]
    public int Bundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _fixture = new CacheFixture(Bundles);
        _paths = _fixture.Manifest.Bundles.Select(b => Path.Combine(_fixture.BundlesFolder, b.FileName)).ToArray();
        _sizes = _fixture.Manifest.Bundles.Select(b => b.Size).ToArray();
        if (PackageSystem() != 0 || FileInfoLoop() != 0)
        {
            throw new InvalidOperationException("The cache is not laid out as the package system expects: it reports missing files.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _fixture?.Dispose();

    /// <summary>The downloader the shell creates; its constructor runs the missing-file computation.</summary>
    [Benchmark]
    public int PackageSystem() => _fixture!.Package.CreateDownloader(10, 3, 60).TotalDownloadCount;

    [Benchmark(Baseline = true)]
    public int FileInfoLoop()
    {
        var missing = 0;
        for (var i = 0; i < _paths.Length; i++)
        {
            var file = new FileInfo(_paths[i]);
            if (!file.Exists || file.Length != _sizes[i])
            {
                missing++;
            }
        }
        return missing;
    }
}
