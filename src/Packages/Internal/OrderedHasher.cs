using System.Buffers;
using System.Threading.Channels;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Hashes pieces of a file in their order on a thread of its own, so reading and writing the
/// next piece overlaps hashing this one: SHA-256 is the slowest step of rebuilding a file. Takes
/// buffers rented from the shared pool and returns them once hashed.
/// </summary>
internal sealed class OrderedHasher : IDisposable
{
    private readonly BundleHasher _hasher = new();
    private readonly Channel<(byte[] Buffer, int Length)> _pieces = Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(3) { SingleReader = true, SingleWriter = true });
    private readonly Task _hashing;

    public OrderedHasher()
    {
        _hashing = Task.Run(async () =>
        {
            try
            {
                await foreach (var (buffer, length) in _pieces.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    _hasher.Append(buffer.AsSpan(0, length));
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            finally
            {
                // Pieces left after a failure are given back too.
                while (_pieces.Reader.TryRead(out var left))
                {
                    ArrayPool<byte>.Shared.Return(left.Buffer);
                }
            }
        });
    }

    /// <summary>Queues a rented buffer's first <paramref name="length"/> bytes; the buffer is the hasher's from now on.</summary>
    public ValueTask AppendAsync(byte[] buffer, int length, CancellationToken cancel) => _pieces.Writer.WriteAsync((buffer, length), cancel);

    public async Task<BundleDigest> FinishAsync()
    {
        _pieces.Writer.TryComplete();
        await _hashing.ConfigureAwait(false);
        return _hasher.Finish();
    }

    public void Dispose()
    {
        _pieces.Writer.TryComplete();
        try
        {
            _hashing.Wait();
        }
        catch (AggregateException)
        {
            // Reported by FinishAsync where it matters; here the run has already failed.
        }
        _hasher.Dispose();
    }
}
