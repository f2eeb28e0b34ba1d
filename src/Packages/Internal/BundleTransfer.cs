using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Win32.SafeHandles;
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
    // A quarter of a megabyte a read: four times fewer reads, writes and hash calls than the 64 KB a file is read back with.
    private const int BufferSize = 4 * BundleHasher.BufferSize;

    /// <summary>
    /// Files up to this size, when nothing of them is on disk, are written without a name and named
    /// at their commit: a kill loses the few milliseconds of one, which is fetched again whole. A
    /// transfer that breaks names what it has as the partial, so a retry of this run still resumes.
    /// </summary>
    public const long UnnamedLimit = 1024 * 1024;

    private readonly HttpClient _http;
    private readonly CacheStore _store;
    private readonly TransferWatch _run;
    private readonly CancellationToken _abort;
    private readonly bool _synchronous;

    /// <param name="synchronous">
    /// Whether the answer is read with blocking calls on the caller's thread (a download worker of
    /// its own): the task returned is then complete on return, and no read hands off to another thread.
    /// </param>
    public BundleTransfer(HttpClient http, CacheStore store, TransferWatch run, CancellationToken abort, bool synchronous = false)
    {
        _http = http;
        _store = store;
        _run = run;
        _abort = abort;
        _synchronous = synchronous;
    }

    /// <summary>
    /// Streams the file into its partial, hashing every byte on the way; returns what was hashed.
    /// With <paramref name="partialMayExist"/> false (the caller knows there is none) the partial
    /// is not looked for, and is made new (a small one without a name: see <see cref="UnnamedLimit"/>).
    /// </summary>
    public async Task<FetchedBundle> FetchAsync(ManifestBundle file, string url, Action<long> bytesSoFar,
        Action<TransferWatch> attemptBegins, Action attemptEnds, Func<PackageFailure?> abortReason, bool partialMayExist = true)
    {
        var name = file.FileName;
        var partialPath = _store.PartialPath(file.FileName);
        var have = partialMayExist && File.Exists(partialPath) ? new FileInfo(partialPath).Length : 0;
        if (have > file.Size)
        {
            File.Delete(partialPath);
            have = 0;
        }
        using var hasher = new BundleHasher();
        // A zero-byte bundle has no partial to read: it is fetched like any other file.
        if (partialMayExist && have == file.Size && File.Exists(partialPath))
        {
            await hasher.AppendFileAsync(partialPath).ConfigureAwait(false);
            return new FetchedBundle(hasher.Finish());
        }
        if (have > 0)
        {
            // The earlier attempt's bytes are hashed before asking for the rest, so no answer piles up unread meanwhile.
            await hasher.AppendFileAsync(partialPath, have).ConfigureAwait(false);
            if (hasher.Length != have)
            {
                File.Delete(partialPath);
                throw Attempt(PackageFailureKind.ResumeFailed, $"the interrupted download of '{name}' changed while it was resumed; it starts over", name, have, hasher.Length);
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw Attempt(PackageFailureKind.Misconfigured, $"'{PackageHttp.Shorten(url)}', the address of '{name}', is not an http or https address", name);
        }
        var watch = new TransferWatch(file.Size - have);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(watch.Cancel.Token, _abort);
        attemptBegins(watch);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (_synchronous)
            {
                request.Options.Set(PackageContext.Blocking, true);
            }
            if (have > 0)
            {
                request.Headers.Range = new RangeHeaderValue(have, null);
            }
            using var response = _synchronous
                ? _http.Send(request, HttpCompletionOption.ResponseHeadersRead, idle.Token)
                : await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                File.Delete(partialPath);
                throw Attempt(PackageFailureKind.ResumeFailed, $"the server could not resume the interrupted download of '{name}' (HTTP 416); it starts over", name, status: 416);
            }
            if (!response.IsSuccessStatusCode)
            {
                throw Attempt(PackageFailureKind.HttpStatus, $"the server answered HTTP {(int)response.StatusCode} {response.ReasonPhrase} for '{name}'", name, status: (int)response.StatusCode);
            }
            var append = false;
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                var from = response.Content.Headers.ContentRange?.From;
                if (have == 0 || from != have)
                {
                    File.Delete(partialPath);
                    throw Attempt(PackageFailureKind.ResumeFailed,
                        $"the server sent a part of '{name}' from byte {(from is { } f ? f.ToString(CultureInfo.InvariantCulture) : "(none)")}, which does not continue the download at byte {have}; it starts over",
                        name, have, from, status: 206);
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
            await using var body = _synchronous
                ? response.Content.ReadAsStream(idle.Token)
                : await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            // A blocking read sees no token: a missed deadline or a stop closes the answer under it instead.
            using var unblock = _synchronous ? idle.Token.Register(static state => ((HttpResponseMessage)state!).Dispose(), response) : default;
            // Writes into the page cache take microseconds, so they are made on this worker; an asynchronous file handle costs a hand-off per write.
            // Written at known offsets through a bare handle: one system call a chunk, none to open or close beyond the two.
            var mode = append ? FileMode.Append : partialMayExist ? FileMode.Create : FileMode.CreateNew;
            // An unnamed file adds no entry to the folder, so it needs no turn at changing it.
            var unnamed = !partialMayExist && file.Size <= UnnamedLimit && _store.UnnamedFiles ? OpenUnnamed() : null;
            SafeFileHandle output;
            if (unnamed is not null)
            {
                output = unnamed;
            }
            else
            {
                _store.BundlesFolderChanges.Wait();
                try
                {
                    output = PartialFiles.OpenForWrite(partialPath, mode);
                }
                finally
                {
                    _store.BundlesFolderChanges.Release();
                }
            }
            var handedOver = false;
            try
            {
                // Reads fill the buffer before it is written and hashed: a small file's few reads (the part that
                // came with the headers, then the rest) cost one write, and a large one's a write a quarter megabyte.
                var written = received;
                var filled = 0;
                int n;
                do
                {
                    try
                    {
                        n = _synchronous
                            ? body.Read(buffer, filled, BufferSize - filled)
                            : await body.ReadAsync(buffer.AsMemory(filled, BufferSize - filled), idle.Token).ConfigureAwait(false);
                    }
                    catch (Exception) when (filled > 0)
                    {
                        // What arrived before the transfer broke stays in the partial, so the next attempt resumes after it.
                        PartialFiles.WriteAt(output, buffer.AsSpan(0, filled), written, partialPath);
                        throw;
                    }
                    if (n > 0)
                    {
                        watch.Add(n);
                        _run.Add(n);
                        if (received + n > file.Size)
                        {
                            var sent = received + n;
                            RandomAccess.SetLength(output, 0);
                            throw Attempt(PackageFailureKind.SizeMismatch, $"the server sent more than the {file.Size} bytes the manifest lists for '{name}' (at least {sent})", name, file.Size, sent);
                        }
                        filled += n;
                        received += n;
                        bytesSoFar(received);
                    }
                    if (filled > 0 && (n == 0 || filled == BufferSize || received == file.Size))
                    {
                        PartialFiles.WriteAt(output, buffer.AsSpan(0, filled), written, partialPath);
                        hasher.Append(buffer.AsSpan(0, filled));
                        written += filled;
                        filled = 0;
                    }
                }
                while (n > 0);
                // No forced write here: the data is made durable in batches after it is verified (DurableBatches).
                if (received != file.Size)
                {
                    throw Attempt(PackageFailureKind.SizeMismatch, $"the transfer of '{name}' ended after {received} of {file.Size} bytes", name, file.Size, received);
                }
                var digest = hasher.Finish();
                handedOver = unnamed is not null;
                return new FetchedBundle(digest, unnamed);
            }
            catch (Exception) when (unnamed is not null)
            {
                // What arrived is kept under the partial's name, as a named partial would have kept it, so the next attempt resumes after it.
                KeepAsPartial(unnamed, partialPath);
                throw;
            }
            finally
            {
                if (!handedOver)
                {
                    output.Dispose();
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException || (idle.IsCancellationRequested && e is IOException or ObjectDisposedException or HttpRequestException))
        {
            throw new DownloadAttemptException(abortReason() is { } run
                ? run with { File = name }
                : watch.Verdict is { } verdict
                    ? new PackageFailure(PackageFailureKind.TimedOut, $"'{name}': {verdict}") { File = name }
                    : new PackageFailure(PackageFailureKind.Cancelled, $"the transfer of '{name}' was cancelled") { File = name });
        }
        finally
        {
            attemptEnds();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Opens an unnamed file in the bundles folder; the first refusal turns them off for the store, and a named partial is made instead.</summary>
    private SafeFileHandle? OpenUnnamed()
    {
        var unnamed = PartialFiles.TryOpenUnnamed(_store.BundlesFolder);
        if (unnamed is null)
        {
            _store.UnnamedFiles = false;
        }
        return unnamed;
    }

    private void KeepAsPartial(SafeFileHandle unnamed, string partialPath)
    {
        try
        {
            if (RandomAccess.GetLength(unnamed) == 0)
            {
                return;
            }
            _store.BundlesFolderChanges.Wait();
            try
            {
                PartialFiles.Name(unnamed, partialPath);
            }
            finally
            {
                _store.BundlesFolderChanges.Release();
            }
        }
        catch (IOException)
        {
            // Nothing kept: the next attempt fetches the small file from its start.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static DownloadAttemptException Attempt(PackageFailureKind kind, string message, string file, long? expected = null, long? actual = null, int? status = null) =>
        new(new PackageFailure(kind, message)
        {
            File = file,
            Expected = expected?.ToString(CultureInfo.InvariantCulture),
            Actual = actual?.ToString(CultureInfo.InvariantCulture),
            HttpStatus = status,
        });
}
