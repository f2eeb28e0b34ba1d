using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Win32.SafeHandles;
using Orvanta.Packages.Chunking;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Rebuilds one bundle into its <c>.partial</c> by its <see cref="PreparedPatch"/>: byte ranges
/// are fetched, several at once, and written where they belong as they arrive, while the file is
/// walked from its first byte to its last, chunks held elsewhere copied into place and every byte
/// hashed in order, so each byte is written once and the file is checked like any download. A
/// kill leaves fetched ranges in the partial, where the next start finds them by their hashes.
/// </summary>
internal sealed class BundlePatcher
{
    /// <summary>Ranges of one file in flight at once.</summary>
    public const int RangesAtOnce = 4;

    /// <summary>Held chunks that follow one another in one file are copied in pieces of up to this.</summary>
    private const int CopyBytes = 4 * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly TransferWatch _run;
    private readonly CancellationToken _abort;

    public BundlePatcher(HttpClient http, TransferWatch run, CancellationToken abort)
    {
        _http = http;
        _run = run;
        _abort = abort;
    }

    /// <summary>
    /// Rebuilds the file and returns its digest. Throws <see cref="PatchFallbackException"/> when
    /// the patch cannot work (the file is then fetched whole), <see cref="DownloadAttemptException"/>
    /// or a network or disk exception for an attempt that may be tried again.
    /// </summary>
    public async Task<BundleDigest> RunAsync(PreparedPatch patch, string partialPath, string url, Action<long> bytesSoFar,
        Action<TransferWatch> attemptBegins, Action attemptEnds, Func<PackageFailure?> abortReason)
    {
        var file = patch.Bundle;
        var plan = patch.Plan;
        foreach (var s in patch.Referenced)
        {
            if (patch.Sources[s] is { } seed && !seed.IsUnchanged())
            {
                throw new PatchFallbackException($"'{Path.GetFileName(seed.Path)}', a file it takes chunks from, changed on disk since it was indexed");
            }
        }
        if (patch.PartialSource >= 0 && !File.Exists(partialPath))
        {
            throw new PatchFallbackException("the chunks an earlier attempt left in its partial file are gone");
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new DownloadAttemptException(new PackageFailure(PackageFailureKind.Misconfigured, $"'{PackageHttp.Shorten(url)}', the address of '{file.FileName}', is not an http or https address") { File = file.FileName });
        }
        var watch = new TransferWatch(patch.TravelBytes);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(watch.Cancel.Token, _abort);
        attemptBegins(watch);
        long received = 0;
        var handles = new SafeFileHandle?[patch.Sources.Count];
        using var output = File.OpenHandle(partialPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete);
        var fetches = new Task[plan.Ranges.Count];
        try
        {
            // The ranges are fetched in file order by a few workers; the walk below waits for each one as it reaches it.
            var next = -1;
            var arrived = plan.Ranges.Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
            async Task FetchAllAsync()
            {
                int r;
                while ((r = Interlocked.Increment(ref next)) < plan.Ranges.Count)
                {
                    try
                    {
                        if (!patch.IsDone(r))
                        {
                            await FetchRangeAsync(uri, plan.Ranges[r], file.Size, file.FileName, output, n =>
                            {
                                watch.Add(n);
                                _run.Add(n);
                                bytesSoFar(Interlocked.Add(ref received, n));
                            }, stop.Token).ConfigureAwait(false);
                            patch.MarkDone(r);
                        }
                        arrived[r].TrySetResult();
                    }
                    catch (Exception e)
                    {
                        arrived[r].TrySetException(e);
                        // The ranges after a failed one are not waited for.
                        for (var later = r + 1; later < arrived.Length; later++)
                        {
                            arrived[later].TrySetCanceled();
                        }
                        Volatile.Write(ref next, plan.Ranges.Count);
                        throw;
                    }
                }
            }
            var workers = Enumerable.Range(0, Math.Min(RangesAtOnce, plan.Ranges.Count)).Select(_ => Task.Run(FetchAllAsync)).ToArray();
            using var hasher = new OrderedHasher();
            try
            {
                await WalkAsync(patch, output, handles, arrived, hasher, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // No new range is begun. After a network failure the ranges in flight may still arrive and are kept for
                // the next attempt (the deadlines bound the wait); after anything else they serve nothing.
                Volatile.Write(ref next, plan.Ranges.Count);
                if (e is not (HttpRequestException or IOException or DownloadAttemptException))
                {
                    stop.Cancel();
                }
                throw;
            }
            finally
            {
                try
                {
                    await Task.WhenAll(workers).ConfigureAwait(false);
                }
                catch (Exception) when (stop.IsCancellationRequested || workers.Any(w => w.IsFaulted))
                {
                    // The walk reports the failure that stopped it; the workers' own follow from it.
                }
            }
            var length = RandomAccess.GetLength(output);
            if (length != file.Size)
            {
                RandomAccess.SetLength(output, Math.Min(length, file.Size));
            }
            return await hasher.FinishAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new DownloadAttemptException(abortReason() is { } run
                ? run with { File = file.FileName }
                : watch.Verdict is { } verdict
                    ? new PackageFailure(PackageFailureKind.TimedOut, $"'{file.FileName}': {verdict}") { File = file.FileName }
                    : new PackageFailure(PackageFailureKind.Cancelled, $"the transfer of '{file.FileName}' was cancelled") { File = file.FileName });
        }
        finally
        {
            stop.Cancel();
            foreach (var handle in handles)
            {
                handle?.Dispose();
            }
            attemptEnds();
        }
    }

    /// <summary>Walks the file in order: fetched stretches are read back once they arrived, held chunks are copied in (or read where they already lie), all hashed.</summary>
    private static async Task WalkAsync(PreparedPatch patch, SafeFileHandle output, SafeFileHandle?[] handles, TaskCompletionSource[] arrived, OrderedHasher hasher, CancellationToken cancel)
    {
        var plan = patch.Plan;
        var target = plan.Target;
        var range = 0;
        var i = 0;
        while (i < target.Count)
        {
            cancel.ThrowIfCancellationRequested();
            var offset = target.OffsetOf(i);
            if (range < plan.Ranges.Count && plan.Ranges[range].Offset <= offset)
            {
                var stretch = plan.Ranges[range];
                await arrived[range].Task.WaitAsync(cancel).ConfigureAwait(false);
                await HashAsync(output, stretch.Offset, stretch.Length, hasher, cancel).ConfigureAwait(false);
                while (i < target.Count && target.OffsetOf(i) < stretch.End)
                {
                    i++;
                }
                range++;
                continue;
            }
            var at = plan.Held[i]!.Value;
            var end = range < plan.Ranges.Count ? plan.Ranges[range].Offset : long.MaxValue;
            // Chunks that lie one after the other in the same file are taken in one piece.
            var run = target.Lengths[i];
            var j = i + 1;
            while (j < target.Count && target.OffsetOf(j) < end && plan.Held[j] is { } nextAt
                && nextAt.Source == at.Source && nextAt.Offset == at.Offset + run && run + target.Lengths[j] <= CopyBytes)
            {
                run += target.Lengths[j];
                j++;
            }
            if (at.Source == patch.PartialSource && at.Offset == offset)
            {
                // Already where it belongs: an earlier attempt wrote it.
                await HashAsync(output, offset, run, hasher, cancel).ConfigureAwait(false);
            }
            else
            {
                var source = at.Source == patch.PartialSource ? output : handles[at.Source] ??= Open(patch.Sources[at.Source]!.Path);
                var buffer = ArrayPool<byte>.Shared.Rent(CopyBytes);
                var piece = buffer.AsSpan(0, run);
                if (ReadFully(source, piece, at.Offset) != run)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw new PatchFallbackException($"'{Path.GetFileName(patch.Sources[at.Source]?.Path)}', a file it takes chunks from, is shorter than when it was indexed");
                }
                RandomAccess.Write(output, piece, offset);
                await hasher.AppendAsync(buffer, run, cancel).ConfigureAwait(false);
            }
            i = j;
        }
    }

    private static SafeFileHandle Open(string path) =>
        File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.SequentialScan);

    private static async Task HashAsync(SafeFileHandle file, long offset, long length, OrderedHasher hasher, CancellationToken cancel)
    {
        while (length > 0)
        {
            cancel.ThrowIfCancellationRequested();
            var buffer = ArrayPool<byte>.Shared.Rent(CopyBytes);
            var count = (int)Math.Min(CopyBytes, length);
            if (ReadFully(file, buffer.AsSpan(0, count), offset) != count)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw new PatchFallbackException("its partial file ended before the bytes written into it");
            }
            await hasher.AppendAsync(buffer, count, cancel).ConfigureAwait(false);
            offset += count;
            length -= count;
        }
    }

    private static int ReadFully(SafeFileHandle file, Span<byte> into, long offset)
    {
        var total = 0;
        while (total < into.Length)
        {
            var n = RandomAccess.Read(file, into[total..], offset + total);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        return total;
    }

    /// <summary>
    /// Fetches one range into its place in the partial. Only a 206 answer for exactly this range
    /// of a file of this size, and exactly its bytes, are taken; anything else ends the patch.
    /// </summary>
    private async Task FetchRangeAsync(Uri uri, ByteRange range, long fileSize, string name, SafeFileHandle output, Action<int> arrived, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.Range = new RangeHeaderValue(range.Offset, range.End - 1);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.OK)
        {
            throw new PatchFallbackException($"the server answered a byte range of it with the whole file (HTTP 200): it does not serve ranges");
        }
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            throw new PatchFallbackException($"the server refused the byte range {range} of it (HTTP 416)");
        }
        if (!response.IsSuccessStatusCode)
        {
            throw new DownloadAttemptException(new PackageFailure(PackageFailureKind.HttpStatus, $"the server answered HTTP {(int)response.StatusCode} {response.ReasonPhrase} for '{name}'") { File = name, HttpStatus = (int)response.StatusCode });
        }
        var content = response.Content.Headers.ContentRange;
        if (response.StatusCode != HttpStatusCode.PartialContent || content is null || content.From != range.Offset || content.To != range.End - 1
            || (content.Length is { } total && total != fileSize))
        {
            throw new PatchFallbackException(string.Create(CultureInfo.InvariantCulture,
                $"the server answered the byte range {range} of it with HTTP {(int)response.StatusCode} and {(content is null ? "no Content-Range" : $"the range {content}")}"));
        }
        if (response.Content.Headers.ContentLength is { } announced && announced != range.Length)
        {
            throw new PatchFallbackException(string.Create(CultureInfo.InvariantCulture,
                $"the server answered the byte range {range} of it ({range.Length} bytes) with {announced} bytes"));
        }
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = ArrayPool<byte>.Shared.Rent(BundleHasher.BufferSize);
        try
        {
            long at = 0;
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory(0, BundleHasher.BufferSize), cancel).ConfigureAwait(false)) > 0)
            {
                if (at + n > range.Length)
                {
                    throw new PatchFallbackException($"the server sent more than the {range.Length} bytes of the range {range} of it");
                }
                RandomAccess.Write(output, buffer.AsSpan(0, n), range.Offset + at);
                at += n;
                arrived(n);
            }
            if (at != range.Length)
            {
                throw new PatchFallbackException($"the server sent {at} of the {range.Length} bytes of the range {range} of it");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
