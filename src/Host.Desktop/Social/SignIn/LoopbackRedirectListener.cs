using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Orvanta.Engine.Logging;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// The loopback end of a browser sign-in: listens on 127.0.0.1 on a port the system picks,
/// hands each GET of the redirect path to the sign-in as a <see cref="RedirectRequest"/>,
/// and answers everything else itself. Only the request line is read; bodies are never taken.
/// </summary>
public sealed class LoopbackRedirectListener : IAsyncDisposable
{
    private const int MaxHeadBytes = 16 * 1024;

    /// <summary>
    /// Connections whose request is still being read. A browser opens a few; anything past this
    /// (a process or page holding connections open) lets go of the oldest, so the listener never
    /// holds more and the browser's own, newest request is still read.
    /// </summary>
    public const int MaxReading = 16;
    /// <summary>
    /// Covers reading the whole head, not each single read, so a client sending byte by byte cannot
    /// prolong it.
    /// </summary>
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Channel<RedirectRequest> _requests = Channel.CreateUnbounded<RedirectRequest>();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _path;
    private readonly EngineLog _log;
    private readonly Task _accepting;
    private readonly LinkedList<CancellationTokenSource> _reading = new();

    public LoopbackRedirectListener(string path, EngineLog log)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '/' || path.IndexOfAny(['?', '#']) >= 0)
        {
            throw new ArgumentException($"The redirect path must start with '/' and hold no '?' or '#', not '{path}'.", nameof(path));
        }
        _path = path;
        _log = log;
        _listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start has bound
        // the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        RedirectUri = new Uri($"http://127.0.0.1:{Port}{path}");
        // Started last, because the loop and its connections use the fields set above.
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public Uri RedirectUri { get; }

    /// <summary>The next request of the redirect path; waits until the browser comes back or the token ends the wait.</summary>
    public ValueTask<RedirectRequest> NextAsync(CancellationToken cancel) => _requests.Reader.ReadAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending accept and, through the linked tokens, the head reads still
        // under way.
        _stop.Cancel();
        _listener.Stop();
        // From here TryWrite returns false, so a connection that finishes reading late is closed
        // by ServeAsync instead of being queued.
        _requests.Writer.TryComplete();
        try
        {
            await _accepting.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        // Requests queued but never taken still hold an open browser connection; answering them
        // also closes it.
        while (_requests.Reader.TryRead(out var unanswered))
        {
            try
            {
                await unanswered.RespondAsync(410, "This sign-in has ended. Start it again from the game.").ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
            }
        }
        _stop.Dispose();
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
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            var reading = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            reading.CancelAfter(ReadTimeout);
            LinkedListNode<CancellationTokenSource> node;
            lock (_reading)
            {
                node = _reading.AddLast(reading);
                if (_reading.Count > MaxReading)
                {
                    var oldest = _reading.First!;
                    _reading.Remove(oldest);
                    oldest.Value.Cancel();
                }
            }
            _ = Task.Run(() => ServeAsync(client, node));
        }
    }

    private async Task ServeAsync(TcpClient client, LinkedListNode<CancellationTokenSource> reading)
    {
        var handedOn = false;
        try
        {
            var stream = client.GetStream();
            string? line;
            try
            {
                line = await ReadRequestLineAsync(stream, reading.Value.Token).ConfigureAwait(false);
            }
            finally
            {
                lock (_reading)
                {
                    if (reading.List is not null)
                    {
                        _reading.Remove(reading);
                    }
                }
                reading.Value.Dispose();
            }
            var parts = line?.Split(' ');
            if (parts is not { Length: 3 } || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            {
                await WriteAsync(stream, 400, "This is the sign-in listener of the game; it did not understand the request.").ConfigureAwait(false);
                return;
            }
            if (parts[0] != "GET")
            {
                await WriteAsync(stream, 405, "Only the browser's return from the sign-in page is taken here.").ConfigureAwait(false);
                return;
            }
            var target = parts[1];
            var queryStart = target.IndexOf('?', StringComparison.Ordinal);
            var path = queryStart < 0 ? target : target[..queryStart];
            if (path != _path)
            {
                await WriteAsync(stream, 404, "Nothing here.").ConfigureAwait(false);
                return;
            }
            var query = ParseQuery(queryStart < 0 ? "" : target[(queryStart + 1)..]);
            if (query is null)
            {
                await WriteAsync(stream, 400, "The sign-in answer repeats a parameter, so it was not used. Start the sign-in again from the game.").ConfigureAwait(false);
                return;
            }
            var request = new RedirectRequest(query, async (status, message) =>
            {
                try
                {
                    await WriteAsync(stream, status, message).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                    // The browser went away before its page; the sign-in's outcome does not depend on it.
                }
                finally
                {
                    client.Dispose();
                }
            });
            handedOn = _requests.Writer.TryWrite(request);
        }
        catch (OperationCanceledException)
        {
            // Its time ran out, or newer connections took its place: it is let go without a word each.
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            _log.Info($"A connection to the sign-in listener on port {Port} ended early: {e.Message}");
        }
        finally
        {
            if (!handedOn)
            {
                client.Dispose();
            }
        }
    }

    private static async Task<string?> ReadRequestLineAsync(NetworkStream stream, CancellationToken cancel)
    {
        // Reads the head up to its blank line (bounded), and keeps only the request line.
        var buffer = new byte[MaxHeadBytes];
        var length = 0;
        // Stops at the blank line, at the end of the stream or with a full buffer, whichever comes
        // first.
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            length += read;
            // The whole head so far is searched, since the four bytes of the blank line may be
            // split across two reads.
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var end = head.IndexOf("\r\n", StringComparison.Ordinal);
        // Null means no complete request line arrived, for example when the client closed at once.
        return end < 0 ? null : head[..end];
    }

    /// <summary>
    /// Returns null when a name occurs twice, so that no choice between two codes or states is ever
    /// made. Names are compared after decoding, so "st%61te" repeats "state". A name without "="
    /// gets an empty value.
    /// </summary>
    private static Dictionary<string, string>? ParseQuery(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var name = Unescape(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Unescape(pair[(equals + 1)..]);
            if (!result.TryAdd(name, value))
            {
                return null;
            }
        }
        return result;
    }

    /// <summary>
    /// "+" is replaced before the escapes are decoded: "a%2Bb+c" becomes "a+b c", while the other
    /// order would also turn the escaped plus into a space.
    /// </summary>
    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    private static async Task WriteAsync(NetworkStream stream, int status, string message)
    {
        // Encoded first because Content-Length counts bytes, not characters.
        var body = Encoding.UTF8.GetBytes(
            "<!doctype html><html><head><meta charset=\"utf-8\"><title>Orvanta sign-in</title></head>" +
            $"<body style=\"font-family:sans-serif;margin:3em\"><p>{WebUtility.HtmlEncode(message)}</p></body></html>");
        var reason = status switch { 200 => "OK", 400 => "Bad Request", 404 => "Not Found", 405 => "Method Not Allowed", 410 => "Gone", _ => "Error" };
        // The page's address carries the code and state, so the headers keep the page out of
        // caches and its address out of referrers. One connection serves one request.
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n" +
            "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }
}
