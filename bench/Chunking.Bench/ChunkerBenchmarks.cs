using BenchmarkDotNet.Attributes;
using Orvanta.Packages.Chunking;

namespace Orvanta.Bench.Chunking;

/// <summary>Finding the cuts alone (no hashing), and cutting and naming (what indexing a file costs), over 64 MiB of random data with the default sizes (<see cref="ChunkParameters.Default"/>).</summary>
public class ChunkerBenchmarks
{
    private byte[] _data = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[64 * 1024 * 1024];
        new Random(11).NextBytes(_data);
    }

    [Benchmark]
    public int Cut()
    {
        var parameters = ChunkParameters.Default;
        var span = _data.AsSpan();
        var chunks = 0;
        while (!span.IsEmpty)
        {
            span = span[ContentChunker.NextCut(span, parameters)..];
            chunks++;
        }
        return chunks;
    }

    [Benchmark]
    public int CutAndName() => ChunkIndexer.Index(_data, ChunkParameters.Default).Count;
}
