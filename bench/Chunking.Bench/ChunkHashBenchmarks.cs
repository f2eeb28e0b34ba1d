using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Orvanta.Bench.Chunking;

/// <summary>
/// What naming a chunk costs: SHA-256 of the base library (hardware-accelerated where the CPU has
/// the SHA extensions) against BLAKE3, over 64 MiB of random data cut into chunks of the average size.
/// </summary>
[MemoryDiagnoser]
public class ChunkHashBenchmarks
{
    private byte[] _data = [];

    [Params(16 * 1024, 64 * 1024, 256 * 1024)]
    public int ChunkSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[64 * 1024 * 1024];
        new Random(7).NextBytes(_data);
    }

    [Benchmark(Baseline = true)]
    public int Sha256()
    {
        Span<byte> hash = stackalloc byte[32];
        var sum = 0;
        for (var at = 0; at < _data.Length; at += ChunkSize)
        {
            SHA256.HashData(_data.AsSpan(at, ChunkSize), hash);
            sum += hash[0];
        }
        return sum;
    }

    [Benchmark]
    public int Blake3()
    {
        Span<byte> hash = stackalloc byte[32];
        var sum = 0;
        for (var at = 0; at < _data.Length; at += ChunkSize)
        {
            global::Blake3.Hasher.Hash(_data.AsSpan(at, ChunkSize), hash);
            sum += hash[0];
        }
        return sum;
    }
}
