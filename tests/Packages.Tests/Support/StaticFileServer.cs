/*
 * Serves the files of one folder over loopback HTTP, with byte ranges, and fails on demand so
 * tests can exercise download recovery. Each request runs through ServeAsync: it is recorded,
 * checked for existence, given at most one fault, cut to its range and then written in the way the
 * fault dictates. Tests queue faults per file name beforehand and read the request records
 * afterwards. Those collections are concurrent because handlers and the test may touch them at the
 * same time.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Support;

/// <summary>
/// A static file server on 127.0.0.1 for the tests: serves one folder, honours "Range: bytes=N-"
/// and "bytes=A-B", records every request (and every answer sent whole), and misbehaves on
/// request with queued faults per file name.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    private readonly LoopbackHttpServer _server;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ServerFault>> _faults = new(StringComparer.Ordinal);
    /// <summary>
    /// One permit is one byte that a trickling answer may send; the permits are shared by all such
    /// answers.
    /// </summary>
    private readonly SemaphoreSlim _trickle = new(0);
    /// <summary>
    /// Cancelled at disposal to end handlers that are waiting in a stall or a trickle.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();

    public StaticFileServer(string root)
    {
        Root = root;
        _server = new LoopbackHttpServer(ServeAsync);
    }

    public string Root { get; }

    public string BaseAddress => _server.BaseAddress;

    public ConcurrentQueue<(string FileName, string? Range)> Requests { get; } = new();

    /// <summary>The requests whose answer was sent to its last byte.</summary>
    public ConcurrentQueue<(string FileName, string? Range)> Served { get; } = new();

    public bool SupportsRanges { get; set; } = true;

    /// <summary>A fault for every request, after the queued ones.</summary>
    public ServerFault? Always { get; set; }

    /// <summary>Lets trickling answers send this many bytes between them.</summary>
    public void LetTrickle(int bytes) => _trickle.Release(bytes);

    public IEnumerable<string> RequestedFiles => Requests.Select(r => r.FileName);

    /// <summary>
    /// Faults are used up in the order given, one per request for this exact, case-sensitive file
    /// name; later calls add to the end of the queue.
    /// </summary>
    public void InjectFault(string fileName, params ServerFault[] faults)
    {
        var queue = _faults.GetOrAdd(fileName, _ => new ConcurrentQueue<ServerFault>());
        foreach (var fault in faults)
        {
            queue.Enqueue(fault);
        }
    }

    public void ClearRequests()
    {
        Requests.Clear();
        Served.Clear();
    }

    private async Task ServeAsync(LoopbackExchange exchange)
    {
        var fileName = exchange.Path.TrimStart('/');
        var range = exchange.Header("Range");
        // Recorded before any check, so requests that end in 404, a fault or a refused range are
        // listed too.
        Requests.Enqueue((fileName, range));
        var path = Path.Combine(Root, fileName);
        if (fileName.Contains("..", StringComparison.Ordinal) || !File.Exists(path))
        {
            exchange.StatusCode = 404;
            return;
        }
        // A queued fault wins over Always. A queued Pass also takes that place, so its request is
        // served normally even while Always is set.
        ServerFault? fault = _faults.TryGetValue(fileName, out var queue) && queue.TryDequeue(out var f) ? f : Always;
        if (fault == ServerFault.Stall)
        {
            // The empty continuation absorbs the cancellation, so at disposal the wait ends
            // without an exception and the connection is aborted.
            await Task.Delay(Timeout.Infinite, _stopping.Token).ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
            exchange.Abort();
            return;
        }
        if (fault == ServerFault.Pass)
        {
            fault = null;
        }
        if (fault == ServerFault.ServerError)
        {
            exchange.StatusCode = 500;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        long start = 0;
        long end = bytes.Length;
        if (SupportsRanges && range is { } r && r.StartsWith("bytes=", StringComparison.Ordinal))
        {
            var parts = r["bytes=".Length..].Split('-');
            start = long.Parse(parts[0], CultureInfo.InvariantCulture);
            // The last position in a range header is inclusive while end is exclusive, hence the
            // added 1: "bytes=2-5" gives start 2 and end 6, four bytes. With "bytes=2-" the second
            // part is empty and the range runs to the end of the file.
            end = parts[1].Length == 0 ? bytes.Length : Math.Min(bytes.Length, long.Parse(parts[1], CultureInfo.InvariantCulture) + 1);
            // A client asking to resume at exactly the file's length gets 416, as nothing is left
            // to send.
            if (start >= bytes.Length || end <= start)
            {
                exchange.StatusCode = 416;
                return;
            }
            exchange.StatusCode = 206;
            // A server that answers with another stretch than the one asked for.
            var shift = fault == ServerFault.WrongRange ? 1 : 0;
            exchange.ResponseHeaders["Content-Range"] = $"bytes {start + shift}-{end - 1 + shift}/{bytes.Length}";
        }
        var body = bytes.AsSpan((int)start, (int)(end - start)).ToArray();
        switch (fault)
        {
            case ServerFault.DropConnection:
                // The full length is announced before half is sent, so the client can tell that
                // the body was cut short.
                exchange.ContentLength = body.Length;
                await exchange.WriteAsync(body.AsMemory(0, body.Length / 2)).ConfigureAwait(false);
                exchange.Abort();
                return;
            case ServerFault.TruncatedBody:
                // Unlike a dropped connection, the length announced below is that of the shortened
                // body, so the response looks complete and only a size or hash check can catch it.
                body = body[..(body.Length / 2)];
                break;
            case ServerFault.CorruptBytes:
                // Inverts the middle byte and leaves the length alone, so only a checksum shows
                // the damage.
                body[body.Length / 2] ^= 0xFF;
                break;
            case ServerFault.Trickle:
                exchange.ContentLength = body.Length;
                for (var i = 0; i < body.Length; i++)
                {
                    await _trickle.WaitAsync(_stopping.Token).ConfigureAwait(false);
                    await exchange.WriteAsync(body.AsMemory(i, 1)).ConfigureAwait(false);
                }
                return;
        }
        exchange.ContentLength = body.Length;
        await exchange.WriteAsync(body).ConfigureAwait(false);
        // Reached only after the whole write has finished; a dropped or stalled answer has
        // returned before this.
        Served.Enqueue((fileName, range));
    }

    public void Dispose()
    {
        // Cancelling comes first, because a stalled handler has nothing else to wake it.
        _stopping.Cancel();
        _server.Dispose();
    }
}
