using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages;

/// <summary>
/// Downloads the bundles of the active manifest that are missing locally. Each file streams into
/// a <c>.partial</c> file (resumed with a Range request after an interruption) and is hashed as it
/// is written, so it is checked for size, CRC-32 and SHA-256 without being read back; it is then
/// recorded as not yet durable, moved into place, and forced to disk with others in a background
/// batch (docs/formats.md, "Cache layout"); a file that fails is tried again up to the retry count.
/// The run reports success only once every batch is on disk. The callbacks run on the main thread.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private const int BufferSize = BundleHasher.BufferSize;

    private readonly AssetPackage _package;
    private readonly IReadOnlyList<ManifestBundle> _files;
    private readonly int _maxConcurrentFiles;
    private readonly int _retriesPerFile;
    private readonly int _timeout;
    private readonly string? _refusal;
    private readonly long[] _fileBytes;
    private readonly ConcurrentQueue<DownloadEvent> _events = new();
    private readonly ConcurrentQueue<string> _failures = new();
    private Task? _work;
    private int _completedFiles;
    private int _reportedCount = -1;
    private long _reportedBytes = -1;
    private double _lastReport = double.NegativeInfinity;

    internal PackageDownloader(AssetPackage package, List<ManifestBundle> files, int maxConcurrentFiles, int retriesPerFile, int timeout, string? refusal)
        : base(package.Context)
    {
        _package = package;
        _files = files;
        _maxConcurrentFiles = maxConcurrentFiles;
        _retriesPerFile = retriesPerFile;
        _timeout = timeout;
        _refusal = refusal;
        _fileBytes = new long[files.Count];
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.Size);
    }

    /// <summary>How many files are missing locally for the active manifest.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>How many bytes those files hold.</summary>
    public long TotalDownloadBytes { get; }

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

    /// <summary>Progress, at most once per progress interval: files done, files in all, bytes so far, bytes in all.</summary>
    public Action<int, int, long, long>? ProgressChanged { get; set; }

    /// <summary>The download is over: the package name and whether every file arrived.</summary>
    public Action<string, bool>? Finished { get; set; }

    /// <summary>A file failed for good: its name and why.</summary>
    public Action<string, string>? FileFailed { get; set; }

    public bool IsBegun { get; private set; }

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
            EndWith(false, _refusal);
            return;
        }
        var cache = _package.Cache;
        if (_files.Count == 0 || cache is null)
        {
            Start();
            EndWith(true, "");
            return;
        }
        var addresses = new BundleAddresses(cache.Remote, _files.Select(f => f.FileName).ToArray(), Context.MainThread);
        _work = Task.Run(() => RunAsync(cache, addresses));
        Start();
    }

    protected override void Update()
    {
        if (_work is null)
        {
            return;
        }
        Drain();
        var finished = _work.IsCompleted;
        ReportProgress(force: finished);
        if (!finished)
        {
            return;
        }
        if (!_work.IsCompletedSuccessfully)
        {
            EndWith(false, _work.Exception?.GetBaseException().Message ?? "The download was cancelled.");
            return;
        }
        var failed = _failures.ToArray();
        EndWith(failed.Length == 0, failed.Length == 0
            ? ""
            : failed.Length == 1
                ? $"The download of package '{_package.PackageName}' failed: {failed[0]}"
                : $"The download of package '{_package.PackageName}' failed for {failed.Length} files; first: {failed[0]}");
    }

    private void EndWith(bool succeeded, string error)
    {
        Invoke(() => Finished?.Invoke(_package.PackageName, succeeded));
        if (succeeded)
        {
            Succeed();
        }
        else
        {
            Fail(error);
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

    private async Task RunAsync(CacheSource cache, BundleAddresses addresses)
    {
        using var held = cache.Store.TryLock() ?? throw new InvalidOperationException(cache.Store.LockHeldMessage);
        cache.Store.EnsureFolders();
        // Lines an earlier, killed run left not yet durable are settled first, so the run can forget them at its end.
        cache.Store.RecheckPending(_files);
        var durable = new DurableBatches(cache.Store);
        try
        {
            using var slots = new SemaphoreSlim(_maxConcurrentFiles);
            var downloads = new List<Task>();
            for (var i = 0; i < _files.Count; i++)
            {
                var index = i;
                await slots.WaitAsync().ConfigureAwait(false);
                downloads.Add(Task.Run(async () =>
                {
                    try
                    {
                        await DownloadFileAsync(index, cache, addresses, durable).ConfigureAwait(false);
                    }
                    finally
                    {
                        slots.Release();
                    }
                }));
            }
            await Task.WhenAll(downloads).ConfigureAwait(false);
        }
        finally
        {
            await durable.CompleteAsync().ConfigureAwait(false);
        }
    }

    private async Task DownloadFileAsync(int index, CacheSource cache, BundleAddresses addresses, DurableBatches durable)
    {
        var file = _files[index];
        _events.Enqueue(new DownloadEvent(DownloadEventKind.FileStarted, file.FileName, file.Size));
        var error = "";
        for (var attempt = 0; attempt <= _retriesPerFile; attempt++)
        {
            try
            {
                if (!await TryCommitFromDiskAsync(index, cache.Store, durable).ConfigureAwait(false))
                {
                    var url = await addresses.GetAsync(index, attempt).ConfigureAwait(false);
                    var digest = await FetchIntoPartialAsync(index, url, cache.Store).ConfigureAwait(false);
                    VerifyAndCommit(index, digest, cache.Store, durable, throwOnMismatch: true);
                }
                Interlocked.Exchange(ref _fileBytes[index], file.Size);
                Interlocked.Increment(ref _completedFiles);
                return;
            }
            catch (IOException e) when (DiskSpace.IsFull(e))
            {
                // Another attempt cannot make room; the stage's dialog lets the player retry once there is some.
                error = DiskSpace.Describe(e, cache.Store.Root, Math.Max(0, TotalDownloadBytes - CurrentDownloadBytes));
                break;
            }
            catch (Exception e) when (e is DownloadAttemptException or IOException or HttpRequestException or UnauthorizedAccessException)
            {
                error = e.Message;
                if (attempt < _retriesPerFile)
                {
                    _events.Enqueue(new DownloadEvent(DownloadEventKind.AttemptFailed, file.FileName, Error: error));
                }
            }
        }
        Interlocked.Exchange(ref _fileBytes[index], 0);
        _failures.Enqueue($"'{file.FileName}': {error}");
        _events.Enqueue(new DownloadEvent(DownloadEventKind.FileFailed, file.FileName, Error: error));
    }

    /// <summary>Finishes a file without the network when it is already whole on disk: verified in place, or a complete partial that checks out.</summary>
    private async Task<bool> TryCommitFromDiskAsync(int index, CacheStore store, DurableBatches durable)
    {
        var file = _files[index];
        if (store.IsVerifiedInPlace(file))
        {
            return true;
        }
        var partial = new FileInfo(store.PartialPath(file.FileName));
        if (partial.Exists && partial.Length == file.Size)
        {
            Interlocked.Exchange(ref _fileBytes[index], file.Size);
            // Left by an earlier run, so nothing was hashed while it was written: this is the one read of it.
            using var hasher = new BundleHasher();
            await hasher.AppendFileAsync(partial.FullName).ConfigureAwait(false);
            return VerifyAndCommit(index, hasher.Finish(), store, durable, throwOnMismatch: false);
        }
        return false;
    }

    /// <summary>Streams the file into its partial, hashing every byte on the way; returns what was hashed.</summary>
    private async Task<BundleDigest> FetchIntoPartialAsync(int index, string url, CacheStore store)
    {
        var file = _files[index];
        var partialPath = store.PartialPath(file.FileName);
        var have = File.Exists(partialPath) ? new FileInfo(partialPath).Length : 0;
        if (have > file.Size)
        {
            File.Delete(partialPath);
            have = 0;
        }
        using var hasher = new BundleHasher();
        if (have == file.Size)
        {
            await hasher.AppendFileAsync(partialPath).ConfigureAwait(false);
            return hasher.Finish();
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new DownloadAttemptException($"'{PackageHttp.Shorten(url)}' is not an http or https address");
        }
        using var idle = new CancellationTokenSource();
        var idleLimit = _timeout > 0 ? TimeSpan.FromSeconds(_timeout) : Timeout.InfiniteTimeSpan;
        idle.CancelAfter(idleLimit);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(have, null);
            }
            using var response = await Context.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                File.Delete(partialPath);
                throw new DownloadAttemptException("the server could not resume the interrupted download (HTTP 416); it starts over");
            }
            if (!response.IsSuccessStatusCode)
            {
                throw new DownloadAttemptException($"the server answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            var append = false;
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                if (have == 0 || response.Content.Headers.ContentRange?.From != have)
                {
                    File.Delete(partialPath);
                    throw new DownloadAttemptException("the server sent a part that does not continue the download; it starts over");
                }
                append = true;
                // The bytes of the earlier attempt are read once here, so the digest covers the whole file.
                await hasher.AppendFileAsync(partialPath, have, idle.Token).ConfigureAwait(false);
                if (hasher.Length != have)
                {
                    File.Delete(partialPath);
                    throw new DownloadAttemptException("the interrupted download changed while it was resumed; it starts over");
                }
            }
            Interlocked.Exchange(ref _fileBytes[index], append ? have : 0);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            await using var output = new FileStream(partialPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), idle.Token).ConfigureAwait(false)) > 0)
            {
                idle.CancelAfter(idleLimit);
                if (output.Position + n > file.Size)
                {
                    output.SetLength(0);
                    throw new DownloadAttemptException($"the server sent more than the {file.Size} bytes the manifest lists");
                }
                await output.WriteAsync(buffer.AsMemory(0, n), idle.Token).ConfigureAwait(false);
                hasher.Append(buffer.AsSpan(0, n));
                Interlocked.Add(ref _fileBytes[index], n);
            }
            // No forced write here: the data is made durable in batches after it is verified (DurableBatches).
            await output.FlushAsync(idle.Token).ConfigureAwait(false);
            if (output.Length != file.Size)
            {
                throw new DownloadAttemptException($"the transfer ended after {output.Length} of {file.Size} bytes");
            }
            return hasher.Finish();
        }
        catch (OperationCanceledException)
        {
            throw new DownloadAttemptException($"no data arrived for {_timeout} seconds");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private bool VerifyAndCommit(int index, BundleDigest digest, CacheStore store, DurableBatches durable, bool throwOnMismatch)
    {
        var file = _files[index];
        var partialPath = store.PartialPath(file.FileName);
        if (!digest.Matches(file))
        {
            File.Delete(partialPath);
            Interlocked.Exchange(ref _fileBytes[index], 0);
            if (!throwOnMismatch)
            {
                return false;
            }
            throw new DownloadAttemptException(
                $"the downloaded file does not match the manifest ({digest.Length} bytes, CRC-32 {digest.Crc32:x8}, SHA-256 {digest.Sha256[..16]}…; expected {file.Size} bytes, {file.Crc32:x8}, {file.Sha256[..16]}…) and was deleted");
        }
        // The line goes in first, then the move: a file at its final name always has a line, durable or to be re-checked.
        store.AppendPending(file.FileName, file.Size);
        File.Move(partialPath, store.BundlePath(file.FileName), overwrite: true);
        durable.Add(file.FileName, file.Size);
        return true;
    }
}
