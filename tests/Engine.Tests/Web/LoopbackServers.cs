/*
 * Runs small servers on the loopback address for tests of web requests. Both start listening in
 * the constructor, publish their address in Url and accept connections on a background task,
 * handing each to the delegate given by the test. The HTTP server works with parsed requests,
 * while the TCP server hands over the bare stream so that a test can write any bytes. Disposing
 * either one makes the pending accept throw, which is how its loop ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvanta.Engine.Tests.Web;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with the given handler.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handle;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handle)
    {
        _handle = handle;
        // A listener prefix has to name its port, so a free one is looked up first.
        var port = RawTcpServer.FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        Url = $"http://127.0.0.1:{port}/";
        _ = Task.Run(AcceptAsync);
    }

    public string Url { get; }

    public static LoopbackHttpServer Answering(int status, string body) => new(async context =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        // The length counts encoded bytes, not characters: "Grüße ✓" has 7 characters but 11 bytes
        // in UTF-8.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    });

    public void Dispose() => _listener.Close();

    private async Task AcceptAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this wait throw, so these exceptions mean shutdown
                // and end the loop quietly.
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // The handler is not awaited, so one that never answers does not keep later requests
            // from being accepted.
            _ = Task.Run(() => _handle(context));
        }
    }
}

/// <summary>A TCP server on 127.0.0.1 for answers no well-behaved HTTP server gives.</summary>
internal sealed class RawTcpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<NetworkStream, CancellationToken, Task> _handle;
    /// <summary>
    /// Cancelled on disposal; it ends the accept loop and is passed to the handlers so that their
    /// waits can end too.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Accepted clients stay open after their handler returns, until disposal. The accept task adds
    /// while Dispose iterates, so both lock the list.
    /// </summary>
    private readonly List<TcpClient> _clients = new();

    public RawTcpServer(Func<NetworkStream, CancellationToken, Task> handle)
    {
        _handle = handle;
        _listener.Start();
        // Port 0 lets the system choose, and the chosen port can be read only after Start.
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptAsync);
    }

    public string Url { get; }

    /// <summary>
    /// Binds to port 0 to have the system pick a port, then stops the probe so that the caller can
    /// bind that port itself.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Reads the request head, up to and including the blank line.</summary>
    public static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        // Reading one byte at a time leaves whatever follows the blank line in the stream for the
        // handler. If the peer closes early, the loop ends and the partial head is returned.
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
        {
            head.Append((char)buffer[0]);
        }
        return head.ToString();
    }

    public static Task WriteAsync(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        // Cancelling first tells the loop and the handlers to stop before their sockets are closed
        // under them.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var client in _clients)
            {
                client.Dispose();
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
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            lock (_clients)
            {
                _clients.Add(client);
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    // Disposal closes the stream under a running handler, and a client may hang up
                    // early, so these exceptions are an expected end.
                    await _handle(client.GetStream(), _stop.Token);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
                {
                }
            });
        }
    }
}
