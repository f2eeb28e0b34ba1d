namespace Orvanta.Engine.Desktop.Audio;

/// <summary>
/// Refills the open music streams from a thread of its own, every <see cref="Period"/>. Raylib
/// decodes music on whichever thread asks it to refill, and a refill now and then waits for the
/// audio thread's mix, so done in the frame it would cost frames. The device's other audio calls
/// run under <see cref="Hold"/>, between two refills; nothing else of the engine touches this
/// thread.
/// </summary>
internal sealed class MusicFeeder : IDisposable
{
    /// <summary>How often the streams are refilled: well within the shortest buffer Raylib keeps for a stream.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(10);

    private readonly Lock _lock = new();
    private readonly List<IFedStream> _streams = new();
    private readonly ManualResetEventSlim _stop = new();
    private Thread? _thread;
    private bool _disposed;

    /// <summary>A stream the feeder refills; <see cref="Refill"/> runs on the feeder's thread, inside its lock.</summary>
    internal interface IFedStream
    {
        void Refill();
    }

    /// <summary>
    /// Holds off the refills while the caller talks to Raylib's audio (dispose the scope to let
    /// them go on): every audio call of the device runs either here or inside a refill, one at a time.
    /// </summary>
    public Lock.Scope Hold() => _lock.EnterScope();

    /// <summary>Refills the stream from now on; the thread starts with the first stream.</summary>
    public void Add(IFedStream stream)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_streams.Contains(stream))
            {
                _streams.Add(stream);
            }
            if (_thread is null)
            {
                _thread = new Thread(Feed) { IsBackground = true, Name = "Orvanta music feeder" };
                _thread.Start();
            }
        }
    }

    /// <summary>Refills the stream no more; when this returns, no refill of it is running.</summary>
    public void Remove(IFedStream stream)
    {
        lock (_lock)
        {
            _streams.Remove(stream);
        }
    }

    private void Feed()
    {
        while (!_stop.Wait(Period))
        {
            lock (_lock)
            {
                foreach (var stream in _streams)
                {
                    stream.Refill();
                }
            }
        }
    }

    /// <summary>Stops the thread and waits for it, so the native output can be closed after this.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _streams.Clear();
        }
        _stop.Set();
        _thread?.Join();
        _stop.Dispose();
    }
}
