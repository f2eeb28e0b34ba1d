/*
 * Answers HTTP requests on a loopback port through a delegate that the test supplies. The
 * constructor picks a port, starts the listener and launches the accept loop, so a client can
 * connect as soon as it returns. The loop counts each request and records its raw path before
 * handing it to a task of its own, so a slow answer does not hold up later requests. Dispose sets
 * the stop token, which the loop and the answer tasks read to tell a shutdown from other failures.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvanta.Shell.Tests.Support;

/// <summary>A small HTTP server on 127.0.0.1 whose answers a test decides per request.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerRequest, Task<(int Status, string Body)>> _answer;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackHttpServer(Func<HttpListenerRequest, Task<(int Status, string Body)>> answer)
    {
        _answer = answer;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public LoopbackHttpServer(int status, string body)
        : this(_ => Task.FromResult((status, body)))
    {
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}/";

    public int RequestCount => Volatile.Read(ref _requests);

    public List<string> Paths { get; } = new();

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port, and the number is known only after Start.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            Interlocked.Increment(ref _requests);
            lock (Paths)
            {
                Paths.Add(context.Request.RawUrl ?? "");
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    var (status, body) = await _answer(context.Request).ConfigureAwait(false);
                    var bytes = Encoding.UTF8.GetBytes(body);
                    context.Response.StatusCode = status;
                    // The length counts encoded bytes, not characters: "é" is one character but
                    // two bytes in UTF-8.
                    context.Response.ContentLength64 = bytes.Length;
                    await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                    context.Response.Close();
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                }
                catch (HttpListenerException)
                {
                }
            });
        }
    }

    public void Dispose()
    {
        // Closing the listener fails the pending GetContextAsync, and the filter in ServeAsync
        // accepts that exception whatever its type only if the token is already cancelled.
        _stop.Cancel();
        _listener.Close();
    }
}
