using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// The transfer half of a download: streams one bundle into its <c>.partial</c> file (resumed
/// with a Range request after an interruption), hashing every byte as it is written and counting
/// it against the attempt's and the run's deadlines, and hands back what was hashed. Whether the
/// file is right, and what happens to it then, is <see cref="BundleCommitter"/>'s job.
/// </summary>
internal sealed class BundleTransfer
{
    private const int BufferSize = BundleHasher.BufferSize;

    private readonly HttpClient _http;
    private readonly CacheStore _store;
    private readonly TransferWatch _run;
    private readonly CancellationToken _abort;

    public BundleTransfer(HttpClient http, CacheStore store, TransferWatch run, CancellationToken abort)
    {
        _http = http;
        _store = store;
        _run = run;
        _abort = abort;
    }

    /// <summary>Streams the file into its partial, hashing every byte on the way; returns what was hashed.</summary>
    public async Task<BundleDigest> FetchAsync(ManifestBundle file, string url, Action<long> bytesSoFar,
        Action<TransferWatch> attemptBegins, Action attemptEnds, Func<string?> abortReason)
    {
        var partialPath = _store.PartialPath(file.FileName);
        var have = File.Exists(partialPath) ? new FileInfo(partialPath).Length : 0;
        if (have > file.Size)
        {
            File.Delete(partialPath);
            have = 0;
        }
        using var hasher = new BundleHasher();
        // A zero-byte bundle has no partial to read: it is fetched like any other file.
        if (have == file.Size && File.Exists(partialPath))
        {
            await hasher.AppendFileAsync(partialPath).ConfigureAwait(false);
            return hasher.Finish();
        }
        if (have > 0)
        {
            // The earlier attempt's bytes are hashed before asking for the rest, so no answer piles up unread meanwhile.
            await hasher.AppendFileAsync(partialPath, have).ConfigureAwait(false);
            if (hasher.Length != have)
            {
                File.Delete(partialPath);
                throw new DownloadAttemptException("the interrupted download changed while it was resumed; it starts over");
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new DownloadAttemptException($"'{PackageHttp.Shorten(url)}' is not an http or https address");
        }
        var watch = new TransferWatch(file.Size - have);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(watch.Cancel.Token, _abort);
        attemptBegins(watch);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(have, null);
            }
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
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
            }
            else if (have > 0)
            {
                // The server sent the whole file after all: the digest starts over with it.
                hasher.Restart();
            }
            var received = append ? have : 0;
            bytesSoFar(received);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            // Writes into the page cache take microseconds, so they are made on this worker; an asynchronous file handle costs a hand-off per write.
            using var output = new FileStream(partialPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: false);
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), idle.Token).ConfigureAwait(false)) > 0)
            {
                watch.Add(n);
                _run.Add(n);
                if (output.Position + n > file.Size)
                {
                    output.SetLength(0);
                    throw new DownloadAttemptException($"the server sent more than the {file.Size} bytes the manifest lists");
                }
                output.Write(buffer, 0, n);
                hasher.Append(buffer.AsSpan(0, n));
                received += n;
                bytesSoFar(received);
            }
            // No forced write here: the data is made durable in batches after it is verified (DurableBatches).
            output.Flush();
            if (output.Length != file.Size)
            {
                throw new DownloadAttemptException($"the transfer ended after {output.Length} of {file.Size} bytes");
            }
            return hasher.Finish();
        }
        catch (OperationCanceledException)
        {
            throw new DownloadAttemptException(abortReason() ?? watch.Verdict ?? "the transfer was cancelled");
        }
        finally
        {
            attemptEnds();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
