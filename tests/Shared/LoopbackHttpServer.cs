/*
 * Serves HTTP requests from a test process on a socket of its own, leaving the answers to a
 * handler. The constructor starts a background accept loop, which gives each connection its own
 * task; that task reads one request, records it, runs the handler on a LoopbackExchange, closes
 * the answer and disposes the client. Connection tasks run side by side, so the path list and the
 * open clients are guarded by locks and the count by interlocked access. Disposing cancels pending
 * reads, stops the listener and closes the clients still open.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvanta.Tests.Shared;

/// <summary>
/// The tests' one HTTP server: HTTP/1.1 on a loopback address, bound to port 0 so the system
/// gives it a free port (<see cref="Port"/> says which), one request per connection. The test
/// decides every answer in its handler, misbehaviour included (a cut connection, a short body).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Bounds the bytes collected for the request line and headers, so a client that sends no blank
    /// line cannot keep the head growing.
    /// </summary>
    private const int MaxHead = 64 * 1024;
    private readonly TcpListener _listener;
    private readonly Func<LoopbackExchange, Task> _handle;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by locking the list itself, as connection tasks add to it while a test reads it.
    /// </summary>
    private readonly List<string> _paths = new();
    /// <summary>
    /// Clients being served, kept so that Dispose can close connections whose handler is still
    /// waiting; also its own lock.
    /// </summary>
    private readonly List<TcpClient> _open = new();
    private int _requests;

    public LoopbackHttpServer(Func<LoopbackExchange, Task> handle, IPAddress? address = null)
    {
        _handle = handle;
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
        // Readable only after Start, since the system picks the real port when the socket is
        // bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Host = (address ?? IPAddress.Loopback).ToString();
        // Started last, when the fields the loop and its handlers use are set. A client connecting
        // earlier simply waits in the listener's queue.
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>A server whose answers are a status and a text, decided per request.</summary>
    public static LoopbackHttpServer Answering(Func<LoopbackExchange, Task<(int Status, string Body)>> answer) => new(async exchange =>
    {
        var (status, body) = await answer(exchange).ConfigureAwait(false);
        await exchange.RespondAsync(status, body).ConfigureAwait(false);
    });

    /// <summary>A server that gives every request the same status and text.</summary>
    public static LoopbackHttpServer Answering(int status, string body) => Answering(_ => Task.FromResult((status, body)));

    public int Port { get; }

    public string Host { get; }

    /// <summary>"http://HOST:PORT", no trailing slash.</summary>
    public string BaseAddress => $"http://{Host}:{Port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>"http://HOST:PORT/".</summary>
    public string Url => BaseAddress + "/";

    /// <summary>
    /// Counts requests that were read completely; a connection that closes early or sends a
    /// malformed request line is left out.
    /// </summary>
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>The request targets (path and query) in the order they came.</summary>
    public IReadOnlyList<string> Paths
    {
        get
        {
            lock (_paths)
            {
                // A copy, so the caller can enumerate it while further requests arrive.
                return _paths.ToArray();
            }
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                // Cancellation or a stopped listener ends the loop here, which is the normal way
                // out on Dispose.
                return;
            }
            lock (_open)
            {
                // Added before the serving task starts, so that task's removal cannot run ahead of
                // it.
                _open.Add(client);
            }
            // Not awaited, so a slow handler does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var exchange = await ReadRequestAsync(client, stream).ConfigureAwait(false);
            if (exchange is null)
            {
                return;
            }
            // Recorded before the handler runs, so a test that has received an answer already
            // finds its request in the count and the paths.
            Interlocked.Increment(ref _requests);
            lock (_paths)
            {
                _paths.Add(exchange.RawUrl);
            }
            await _handle(exchange).ConfigureAwait(false);
            // Sends the head if the handler wrote nothing, and does nothing after an Abort.
            await exchange.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            lock (_open)
            {
                _open.Remove(client);
            }
            client.Dispose();
        }
    }

    /// <summary>
    /// Returns null when the client closes before the head is complete or the request line has
    /// fewer than two parts.
    /// </summary>
    private async Task<LoopbackExchange?> ReadRequestAsync(TcpClient client, NetworkStream stream)
    {
        var head = new List<byte>();
        // Reading byte by byte stops exactly after the blank line, so no body bytes are swallowed
        // with the head.
        var one = new byte[1];
        while (head.Count < MaxHead)
        {
            if (await stream.ReadAsync(one, _stop.Token).ConfigureAwait(false) == 0)
            {
                return null;
            }
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
            {
                break;
            }
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 2)
        {
            return null;
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var colon = line.IndexOf(':');
            // Lines with no colon, or with nothing before it, are skipped. Only the first colon
            // splits, so "Host: a:80" keeps the value "a:80", and a repeated name keeps its last
            // value.
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }
        var body = Array.Empty<byte>();
        // Without a plain positive number here the body stays empty; NumberStyles.None refuses
        // signs and spaces.
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var length) && length > 0)
        {
            body = new byte[length];
            // A body shorter than announced throws EndOfStreamException, an IOException that
            // ServeAsync absorbs, so the request is neither counted nor handled.
            await stream.ReadExactlyAsync(body, _stop.Token).ConfigureAwait(false);
        }
        return new LoopbackExchange(client, stream, requestLine[0], requestLine[1], headers, body);
    }

    public void Dispose()
    {
        // Cancelled first, so the accept loop and pending request reads end. Handlers are not
        // awaited; closing their clients makes their next stream access fail.
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var client in _open)
            {
                client.Dispose();
            }
        }
    }
}
