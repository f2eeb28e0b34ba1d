namespace Orvanta.Engine.Bundles;

/// <summary>
/// A bundle read from a caller's stream through a managed buffer of a fixed size, so a
/// transforming stream sees reads of at most that many bytes. The stream belongs to the caller.
/// </summary>
internal sealed class StreamBundleSource : BundleSource
{
    private readonly Stream _stream;
    private readonly long _start;
    private readonly byte[] _buffer;
    private readonly object _gate = new();

    public StreamBundleSource(Stream stream, long start, long length, int bufferSize)
    {
        _stream = stream;
        _start = start;
        Length = length;
        _buffer = new byte[bufferSize];
    }

    public override long Length { get; }

    public override void Read(long position, Span<byte> destination)
    {
        // Entry reads may come from loader threads; the stream has one position.
        lock (_gate)
        {
            _stream.Position = _start + position;
            var done = 0;
            while (done < destination.Length)
            {
                var want = Math.Min(_buffer.Length, destination.Length - done);
                var n = _stream.Read(_buffer, 0, want);
                if (n == 0)
                {
                    throw new BundleLoadException("The bundle stream ended early.");
                }
                _buffer.AsSpan(0, n).CopyTo(destination[done..]);
                done += n;
            }
        }
    }
}
