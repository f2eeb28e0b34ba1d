using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Makes the files of one download run durable in batches, off the download path: once about
/// <see cref="BatchBytes"/> of verified files have gathered, a background task forces them and then
/// their journal lines to disk, while the next files keep arriving. The batches run one after the
/// other, so the durable journal only ever grows in the order the data reached the disk.
/// </summary>
internal sealed class DurableBatches
{
    /// <summary>Large enough that the forced writes cost little per file, small enough that a killed run re-hashes little.</summary>
    public const long BatchBytes = 128L * 1024 * 1024;

    private readonly CacheStore _store;
    private readonly object _gate = new();
    private List<ManifestBundle> _batch = [];
    private long _batchBytes;
    private Task _flushing = Task.CompletedTask;
    private Exception? _failure;

    public DurableBatches(CacheStore store)
    {
        _store = store;
    }

    /// <summary>A file was verified, moved into place and recorded as not yet durable.</summary>
    public void Add(ManifestBundle bundle)
    {
        lock (_gate)
        {
            _batch.Add(bundle);
            _batchBytes += bundle.Size;
            if (_batchBytes >= BatchBytes)
            {
                QueueBatch();
            }
        }
    }

    /// <summary>Forces the rest to disk and waits for every batch; the run reports success only after this.</summary>
    public async Task CompleteAsync()
    {
        Task last;
        lock (_gate)
        {
            QueueBatch();
            last = _flushing;
        }
        await last.ConfigureAwait(false);
        _store.ClosePending();
        if (_failure is not null)
        {
            // The not-durable lines stay in pending.journal, so the next start re-checks those files. The error code
            // goes along, so a full disk is told as one and not as a broken one.
            throw new IOException($"the downloaded files could not be forced to disk: {_failure.Message}", _failure) { HResult = _failure.HResult };
        }
        _store.DiscardPending();
    }

    private void QueueBatch()
    {
        var files = _batch;
        _batch = [];
        _batchBytes = 0;
        _flushing = _flushing.ContinueWith(_ => Flush(files), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Flush(List<ManifestBundle> files)
    {
        try
        {
            // Each of them was moved into place by this run, which holds the cache's lock.
            _store.MakeDurable(files, checkInPlace: false);
        }
        catch (Exception e)
        {
            // Kept for CompleteAsync to report: a failed batch must not let the run end as a success.
            lock (_gate)
            {
                _failure ??= e;
            }
        }
    }
}
