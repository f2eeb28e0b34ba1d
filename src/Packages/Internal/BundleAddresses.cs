using System.Collections.Concurrent;

namespace Orvanta.Packages.Internal;

/// <summary>
/// The addresses the downloader fetches bundles from. Remote services that may be called from
/// any thread are called on the worker; others on the main thread, which answers once a frame,
/// so their first-attempt addresses are asked for <see cref="BatchSize"/> files at a time, the
/// next batch already when half of one is used. Retries ask afresh, main and fallback in turn.
/// </summary>
internal sealed class BundleAddresses
{
    /// <summary>Enough files for about a second of small bundles per frame; signatures stay valid far longer.</summary>
    public const int BatchSize = 64;

    private readonly IRemoteServices _remote;
    private readonly IReadOnlyList<string> _fileNames;
    private readonly SynchronizationContext _mainThread;
    private readonly ConcurrentDictionary<int, Lazy<Task<string[]>>> _batches = new();

    public BundleAddresses(IRemoteServices remote, IReadOnlyList<string> fileNames, SynchronizationContext mainThread)
    {
        _remote = remote;
        _fileNames = fileNames;
        _mainThread = mainThread;
    }

    public async Task<string> GetAsync(int index, int attempt)
    {
        var fileName = _fileNames[index];
        if (_remote is IConcurrentRemoteServices)
        {
            return attempt % 2 == 0 ? _remote.GetRemoteMainURL(fileName) : _remote.GetRemoteFallbackURL(fileName);
        }
        if (attempt > 0)
        {
            return await MainThreadCalls.CallAsync(_mainThread, () => attempt % 2 == 0
                ? _remote.GetRemoteMainURL(fileName)
                : _remote.GetRemoteFallbackURL(fileName)).ConfigureAwait(false);
        }
        var batch = index / BatchSize;
        if (index % BatchSize >= BatchSize / 2)
        {
            _ = Batch(batch + 1);
        }
        var addresses = await Batch(batch).ConfigureAwait(false);
        return addresses[index - batch * BatchSize];
    }

    // Lazy, because the dictionary may run a factory twice under contention and each run would post a batch.
    private Task<string[]> Batch(int batch) => _batches.GetOrAdd(batch, b => new Lazy<Task<string[]>>(() =>
    {
        var first = b * BatchSize;
        var count = Math.Max(0, Math.Min(BatchSize, _fileNames.Count - first));
        return MainThreadCalls.CallAsync(_mainThread, () =>
        {
            var addresses = new string[count];
            for (var i = 0; i < count; i++)
            {
                addresses[i] = _remote.GetRemoteMainURL(_fileNames[first + i]);
            }
            return addresses;
        });
    })).Value;
}
