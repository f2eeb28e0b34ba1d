using System.Collections.Concurrent;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages;

/// <summary>
/// Downloads the bundles of the active manifest that are missing locally, up to a number of files
/// at once, each tried again up to the retry count and held to the transfer deadlines.
/// <see cref="BundleTransfer"/> streams a file into its <c>.partial</c>, hashing it as it is written;
/// <see cref="BundleCommitter"/> checks size, CRC-32 and SHA-256 against the manifest, records it as
/// not yet durable, moves it into place and hands it to a background durable batch (docs/formats.md,
/// "Cache layout"). A changed bundle with a prepared patch is rebuilt by <see cref="BundlePatcher"/>
/// from the files the cache holds and byte ranges instead, and checked and committed the same way;
/// a patch that cannot work falls back to the whole file, once. The sizes and the progress count
/// the bytes that travel. The run reports success only once every batch is on disk. The callbacks
/// and progress reports run on the main thread.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly List<ManifestBundle> _files;
    private readonly int _maxConcurrentFiles;
    private readonly int _retriesPerFile;
    private readonly int _timeout;
    private readonly PackageFailure? _refusal;
    private readonly long[] _fileBytes;
    private readonly long[] _fileTotals;
    private readonly PreparedPatch?[] _patches;
    private readonly ConcurrentQueue<DownloadEvent> _events = new();
    private readonly ConcurrentQueue<PackageFailure> _failures = new();
    private readonly ConcurrentDictionary<int, TransferWatch> _attempts = new();
    private readonly TransferWatch _run = new(0);
    // Made when the run starts and released when it ends (EndWith): the watch stops the transfers through it.
    private CancellationTokenSource? _abort;
    private readonly double _floor;
    private volatile PackageFailure? _abortReason;
    private Task? _work;
    private int _completedFiles;
    private int _reportedCount = -1;
    private long _reportedBytes = -1;
    private double _lastReport = double.NegativeInfinity;

    internal PackageDownloader(AssetPackage package, List<ManifestBundle> files, int maxConcurrentFiles, int retriesPerFile, int timeout, PackageFailure? refusal,
        IReadOnlyDictionary<string, PreparedPatch>? patches = null)
        : base(package.Context)
    {
        _package = package;
        _files = files;
        _maxConcurrentFiles = maxConcurrentFiles;
        _retriesPerFile = retriesPerFile;
        _timeout = timeout;
        _refusal = refusal;
        _fileBytes = new long[files.Count];
        _fileTotals = new long[files.Count];
        _patches = new PreparedPatch?[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            // A patch counts the ranges it still has to fetch; the manifest rules bound sizes and counts, so no sum can overflow.
            _patches[i] = patches?.GetValueOrDefault(files[i].FileName) is { Abandoned: false } patch && patch.Bundle == files[i] ? patch : null;
            _fileTotals[i] = _patches[i]?.TravelBytes ?? files[i].Size;
        }
        TotalDownloadCount = files.Count;
        _floor = Math.Max(0, Context.Options.MinimumBytesPerSecond);
    }

    /// <summary>How many files are missing locally for the active manifest.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>
    /// How many bytes will travel for those files: a patched file counts the ranges it fetches, any
    /// other its size. A patch that falls back to the whole file adds the difference.
    /// </summary>
    public long TotalDownloadBytes
    {
        get
        {
            long sum = 0;
            for (var i = 0; i < _fileTotals.Length; i++)
            {
                sum += Interlocked.Read(ref _fileTotals[i]);
            }
            return sum;
        }
    }

    public int CurrentDownloadCount => Volatile.Read(ref _completedFiles);

    public long CurrentDownloadBytes
    {
        get
        {
            long sum = 0;
            for (var i = 0; i < _fileBytes.Length; i++)
            {
                sum += Interlocked.Read(ref _fileBytes[i]);
            }
            return sum;
        }
    }

    /// <summary>A file begins: its name and size in bytes.</summary>
    public Action<string, long>? FileStarted { get; set; }

    /// <summary>Progress, at most once a frame (or per progress interval): files done, files in all, bytes so far, bytes in all.</summary>
    public Action<int, int, long, long>? ProgressChanged { get; set; }

    /// <summary>The download is over: the package name and whether every file arrived.</summary>
    public Action<string, bool>? Finished { get; set; }

    /// <summary>A file failed for good: its name and why.</summary>
    public Action<string, string>? FileFailed { get; set; }

    public bool IsBegun { get; private set; }

    /// <summary>The files that failed for good so far, each with why, in the order they failed.</summary>
    public IReadOnlyList<PackageFailure> FileFailures => _failures.ToArray();

    /// <summary>Starts the download; a downloader runs once, so beginning again changes nothing.</summary>
    public void BeginDownload()
    {
        if (IsBegun)
        {
            return;
        }
        IsBegun = true;
        if (_refusal is not null)
        {
            Start();
            EndWith(_refusal);
            return;
        }
        var cache = _package.Cache;
        if (_files.Count == 0 || cache is null)
        {
            Start();
            EndWith(null);
            return;
        }
        var addresses = new BundleAddresses(cache.Remote, _files.Select(f => f.FileName).ToArray(), Context.MainThread);
        var abort = new CancellationTokenSource();
        _abort = abort;
        _work = Task.Run(() => RunAsync(cache, addresses, abort.Token));
        Start();
    }

    protected override void Update()
    {
        if (_work is null)
        {
            return;
        }
        Watch();
        Drain();
        var finished = _work.IsCompleted;
        ReportProgress(force: finished);
        if (!finished)
        {
            return;
        }
        if (!_work.IsCompletedSuccessfully)
        {
            EndWith(_work.Exception is { } fault
                ? Failures.From(fault)
                : new PackageFailure(PackageFailureKind.Cancelled, "The download was cancelled."));
            return;
        }
        if (_abortReason is { } reason)
        {
            EndWith(reason.Retold($"The download of package '{_package.PackageName}' stopped: {reason.Message}"));
            return;
        }
        var failed = _failures.ToArray();
        // The first file that failed speaks for the run; the others are in FileFailures.
        EndWith(failed.Length == 0
            ? null
            : failed[0].Retold(failed.Length == 1
                ? $"The download of package '{_package.PackageName}' failed: {failed[0].Message}"
                : $"The download of package '{_package.PackageName}' failed for {failed.Length} files; first: {failed[0].Message}"));
    }

    /// <summary>
    /// Holds the transfers to their deadlines, once per frame. A run that as a whole gets no byte,
    /// or less than the floor, for a whole time-out is stopped at once: the server is dead or
    /// trickling, and retrying each file in turn would keep the player waiting many time-outs for
    /// the dialog. A single attempt that stalls or trickles while others flow is tried again. The
    /// deadlines are seconds of the player's waiting, so they run on the wall clock, which slow
    /// frames (a minimised window runs ten a second) do not stretch.
    /// </summary>
    private void Watch()
    {
        if (_timeout <= 0 || _abortReason is not null)
        {
            return;
        }
        if (_attempts.IsEmpty)
        {
            _run.Reset();
            return;
        }
        var wall = Context.WallClock;
        var now = (double)wall.GetTimestamp() / wall.TimestampFrequency;
        long outstanding = 0;
        foreach (var attempt in _attempts.Values)
        {
            outstanding += Math.Max(0, attempt.Remaining - attempt.Received);
        }
        _run.Remaining = _run.Received + outstanding;
        if (_run.Check(now, _timeout, _floor) is { } verdict)
        {
            _abortReason = new PackageFailure(PackageFailureKind.TimedOut, verdict + " from the content server; check the network, then try again");
            _abort?.Cancel();
            return;
        }
        var share = Math.Max(1.0, _floor / _maxConcurrentFiles);
        foreach (var attempt in _attempts.Values)
        {
            attempt.Check(now, _timeout, share);
        }
    }

    /// <summary>Ends the run: succeeded without a failure, failed with one.</summary>
    private void EndWith(PackageFailure? failure)
    {
        _abort?.Dispose();
        _abort = null;
        Invoke(() => Finished?.Invoke(_package.PackageName, failure is null));
        if (failure is null)
        {
            Succeed();
        }
        else
        {
            Fail(failure);
        }
    }

    private void Drain()
    {
        while (_events.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case DownloadEventKind.FileStarted:
                    Invoke(() => FileStarted?.Invoke(e.FileName, e.Size));
                    break;
                case DownloadEventKind.AttemptFailed:
                    Context.Log.Warning($"Download of '{e.FileName}' failed, trying again: {e.Error}");
                    break;
                case DownloadEventKind.FileFailed:
                    Invoke(() => FileFailed?.Invoke(e.FileName, e.Error));
                    break;
                case DownloadEventKind.PatchFellBack:
                    Context.Log.Warning($"The patch of '{e.FileName}' is given up, the whole file is downloaded instead: {e.Error}");
                    break;
            }
        }
    }

    private void ReportProgress(bool force)
    {
        var count = CurrentDownloadCount;
        var bytes = CurrentDownloadBytes;
        if (count == _reportedCount && bytes == _reportedBytes)
        {
            return;
        }
        var now = Context.Clock.Now;
        if (!force && count == _reportedCount && now - _lastReport < Context.Options.ProgressInterval)
        {
            return;
        }
        _reportedCount = count;
        _reportedBytes = bytes;
        _lastReport = now;
        Context.NoteActivity?.Invoke();
        Invoke(() => ProgressChanged?.Invoke(count, TotalDownloadCount, bytes, TotalDownloadBytes));
    }

    private void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Context.ReportError(e);
        }
    }

    private async Task RunAsync(CacheSource cache, BundleAddresses addresses, CancellationToken abort)
    {
        using var held = cache.Store.TryLock() ?? throw Failures.CacheBusy(cache.Store);
        cache.Store.EnsureFolders();
        // Lines an earlier, killed run left not yet durable are settled first, so the run can forget them at its end.
        cache.Store.RecheckPending(_files);
        var durable = new DurableBatches(cache.Store);
        var synchronous = Context.SynchronousTransfers;
        var transfer = new BundleTransfer(Context.Http, cache.Store, _run, abort, synchronous);
        var patcher = new BundlePatcher(Context.Http, _run, abort);
        var committer = new BundleCommitter(cache.Store, durable);
        // One listing of the folder (when the cache is small beside the download) says which files
        // have nothing on disk yet: those skip every question about their final and partial files.
        var onDisk = cache.Store.ListBundleNames(upTo: _files.Count * 4);
        try
        {
            // As many workers as files may be under way, each taking the next file when it is done
            // with one: no task and no hand-off per file.
            var next = -1;
            async Task Work()
            {
                int index;
                // A stop is seen through _abortReason here; the token stops the transfers already running.
                while (_abortReason is null && (index = Interlocked.Increment(ref next)) < _files.Count)
                {
                    await DownloadFileAsync(index, cache, addresses, transfer, patcher, committer, onDisk).ConfigureAwait(false);
                }
            }
            var workers = new Task[Math.Min(_maxConcurrentFiles, _files.Count)];
            for (var w = 0; w < workers.Length; w++)
            {
                workers[w] = synchronous ? OnOwnThread(Work) : Task.Run(Work, CancellationToken.None);
            }
            await Task.WhenAll(workers).ConfigureAwait(false);
        }
        finally
        {
            await durable.CompleteAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Runs a worker on a thread of its own, which blocks in its reads: the kernel wakes it when
    /// its data is there, with no event thread or pool thread handing the read on.
    /// </summary>
    private static Task OnOwnThread(Func<Task> work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                work().GetAwaiter().GetResult();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Bundle download",
        };
        thread.Start();
        return done.Task;
    }

    private async Task DownloadFileAsync(int index, CacheSource cache, BundleAddresses addresses, BundleTransfer transfer, BundlePatcher patcher, BundleCommitter committer, HashSet<string>? onDisk)
    {
        var file = _files[index];
        _events.Enqueue(new DownloadEvent(DownloadEventKind.FileStarted, file.FileName, Interlocked.Read(ref _fileTotals[index])));
        PackageFailure? failure = null;
        for (var attempt = 0; attempt <= _retriesPerFile; attempt++)
        {
            if (_abortReason is not null)
            {
                // The run was stopped; its reason is the one error, not one per file.
                Interlocked.Exchange(ref _fileBytes[index], 0);
                return;
            }
            try
            {
                if (_patches[index] is { Abandoned: false } patch)
                {
                    if (await TryPatchAsync(index, patch, cache, addresses, attempt, patcher, committer).ConfigureAwait(false))
                    {
                        Interlocked.Exchange(ref _fileBytes[index], Interlocked.Read(ref _fileTotals[index]));
                        Interlocked.Increment(ref _completedFiles);
                        return;
                    }
                    // Given up: this attempt goes on with the whole file.
                }
                // Nothing of this file was on disk when the run began, and no attempt of this run has left anything yet.
                var nothingOnDisk = attempt == 0 && onDisk is not null && !onDisk.Contains(file.FileName) && !onDisk.Contains(file.FileName + CacheStore.PartialExtension);
                if (nothingOnDisk || !await committer.TryFinishFromDiskAsync(file).ConfigureAwait(false))
                {
                    var url = await addresses.GetAsync(index, attempt).ConfigureAwait(false);
                    using var fetched = await transfer.FetchAsync(file, url,
                        bytes => Interlocked.Exchange(ref _fileBytes[index], bytes),
                        watch => _attempts[index] = watch,
                        () => _attempts.TryRemove(index, out _),
                        () => _abortReason,
                        partialMayExist: !nothingOnDisk).ConfigureAwait(false);
                    committer.Commit(file, fetched.Digest, throwOnMismatch: true, fetched.Unnamed);
                }
                Interlocked.Exchange(ref _fileBytes[index], Interlocked.Read(ref _fileTotals[index]));
                Interlocked.Increment(ref _completedFiles);
                return;
            }
            catch (Exception e) when (e is DownloadAttemptException or IOException or HttpRequestException or UnauthorizedAccessException)
            {
                var met = Failures.From(e, file.FileName);
                if (met.Kind == PackageFailureKind.DiskFull && e is IOException full)
                {
                    // Another attempt cannot make room; the stage's dialog lets the player retry once there is some.
                    failure = DiskSpace.Describe(full, cache.Store.Root, Math.Max(0, TotalDownloadBytes - CurrentDownloadBytes));
                    break;
                }
                // A failed attempt counts for nothing until the next one says how much of the partial it keeps.
                Interlocked.Exchange(ref _fileBytes[index], 0);
                if (_abortReason is not null)
                {
                    return;
                }
                failure = NamingTheFile(met, file.FileName);
                if (attempt < _retriesPerFile)
                {
                    _events.Enqueue(new DownloadEvent(DownloadEventKind.AttemptFailed, file.FileName, Error: failure.Message));
                }
            }
        }
        Interlocked.Exchange(ref _fileBytes[index], 0);
        failure = NamingTheFile(failure!, file.FileName);
        _failures.Enqueue(failure);
        _events.Enqueue(new DownloadEvent(DownloadEventKind.FileFailed, file.FileName, Error: failure.Message));
    }

    /// <summary>
    /// Rebuilds a file by its patch and commits it. True when it is in place; false when the patch
    /// was given up (its partial deleted, one warning, the file's total now its size), so the caller
    /// fetches the whole file. Network and disk failures propagate as any attempt's do.
    /// </summary>
    private async Task<bool> TryPatchAsync(int index, PreparedPatch patch, CacheSource cache, BundleAddresses addresses, int attempt, BundlePatcher patcher, BundleCommitter committer)
    {
        var file = _files[index];
        var store = cache.Store;
        // A partial here holds chunks in place, not a start of the file: only a verified file in place ends the patch early.
        if (await committer.TryFinishFromDiskAsync(file, considerPartial: false).ConfigureAwait(false))
        {
            return true;
        }
        string reason;
        try
        {
            var url = await addresses.GetAsync(index, attempt).ConfigureAwait(false);
            var done = patch.Plan.RemoteBytes - patch.TravelBytes;
            var digest = await patcher.RunAsync(patch, store.PartialPath(file.FileName), url,
                bytes => Interlocked.Exchange(ref _fileBytes[index], done + bytes),
                watch => _attempts[index] = watch,
                () => _attempts.TryRemove(index, out _),
                () => _abortReason).ConfigureAwait(false);
            if (committer.Commit(file, digest, throwOnMismatch: false))
            {
                // The kept index now describes a file in place; its time stamp says it is not older than the file.
                TouchChunkIndex(store, file);
                return true;
            }
            reason = BundleCommitter.Mismatch(file, digest).Message.Replace("downloaded file", "patched file", StringComparison.Ordinal);
        }
        catch (PatchFallbackException e)
        {
            reason = e.Message;
        }
        patch.Abandon();
        File.Delete(store.PartialPath(file.FileName));
        Interlocked.Exchange(ref _fileBytes[index], 0);
        Interlocked.Exchange(ref _fileTotals[index], file.Size);
        _events.Enqueue(new DownloadEvent(DownloadEventKind.PatchFellBack, file.FileName, Error: reason));
        return false;
    }

    private static void TouchChunkIndex(CacheStore store, ManifestBundle file)
    {
        try
        {
            File.SetLastWriteTimeUtc(store.ChunkIndexPath(file.FileName), DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The index is cut again from the file when it is next needed.
        }
    }

    /// <summary>Every account of a failed file names it; those from the network or the disk do not on their own.</summary>
    private static PackageFailure NamingTheFile(PackageFailure failure, string fileName) =>
        failure.Message.Contains($"'{fileName}'", StringComparison.Ordinal) ? failure : failure.Retold($"'{fileName}': {failure.Message}");
}
