using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Orvanta.Packages.Tests.Support;

/// <summary>
/// A static file server on 127.0.0.1 for the tests: serves one folder, honours "Range: bytes=N-",
/// records every request, and misbehaves on request with queued faults per file name.
/// </summary>
public sealed class StaticFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ServerFault>> _faults = new(StringComparer.Ordinal);
    private readonly Task _loop;
    private readonly SemaphoreSlim _trickle = new(0);
    private readonly CancellationTokenSource _stopping = new();

    public StaticFileServer(string root)
    {
        Root = root;
        var port = FreePort();
        BaseAddress = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public string Root { get; }

    public string BaseAddress { get; }

    public ConcurrentQueue<(string FileName, string? Range)> Requests { get; } = new();

    public bool SupportsRanges { get; set; } = true;

    /// <summary>A fault for every request, after the queued ones.</summary>
    public ServerFault? Always { get; set; }

    /// <summary>Lets trickling answers send this many bytes between them.</summary>
    public void LetTrickle(int bytes) => _trickle.Release(bytes);

    public IEnumerable<string> RequestedFiles => Requests.Select(r => r.FileName);

    public void InjectFault(string fileName, params ServerFault[] faults)
    {
        var queue = _faults.GetOrAdd(fileName, _ => new ConcurrentQueue<ServerFault>());
        foreach (var fault in faults)
        {
            queue.Enqueue(fault);
        }
    }

    public void ClearRequests() => Requests.Clear();

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var fileName = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath.TrimStart('/'));
            var range = context.Request.Headers["Range"];
            Requests.Enqueue((fileName, range));
            var path = Path.Combine(Root, fileName);
            if (fileName.Contains("..", StringComparison.Ordinal) || !File.Exists(path))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            ServerFault? fault = _faults.TryGetValue(fileName, out var queue) && queue.TryDequeue(out var f) ? f : Always;
            if (fault == ServerFault.Stall)
            {
                await Task.Delay(Timeout.Infinite, _stopping.Token).ContinueWith(_ => { }, TaskScheduler.Default);
                response.Abort();
                return;
            }
            if (fault == ServerFault.ServerError)
            {
                response.StatusCode = 500;
                response.Close();
                return;
            }
            var bytes = File.ReadAllBytes(path);
            long start = 0;
            if (SupportsRanges && range is { } r && r.StartsWith("bytes=", StringComparison.Ordinal) && r.EndsWith('-'))
            {
                start = long.Parse(r["bytes=".Length..^1]);
                if (start >= bytes.Length)
                {
                    response.StatusCode = 416;
                    response.Close();
                    return;
                }
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
            }
            var body = bytes.AsSpan((int)start).ToArray();
            switch (fault)
            {
                case ServerFault.DropConnection:
                    response.ContentLength64 = body.Length;
                    response.OutputStream.Write(body, 0, body.Length / 2);
                    response.OutputStream.Flush();
                    response.Abort();
                    return;
                case ServerFault.TruncatedBody:
                    body = body[..(body.Length / 2)];
                    break;
                case ServerFault.CorruptBytes:
                    body[body.Length / 2] ^= 0xFF;
                    break;
                case ServerFault.Trickle:
                    response.ContentLength64 = body.Length;
                    response.SendChunked = false;
                    foreach (var b in body)
                    {
                        await _trickle.WaitAsync(_stopping.Token);
                        response.OutputStream.Write([b]);
                        response.OutputStream.Flush();
                    }
                    response.Close();
                    return;
            }
            response.ContentLength64 = body.Length;
            response.OutputStream.Write(body);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            response.Abort();
        }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
