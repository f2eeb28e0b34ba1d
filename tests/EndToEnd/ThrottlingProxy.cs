using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// A TCP relay on 127.0.0.1 (port 0, reported in <see cref="Port"/>) in front of an HTTP/1.1
/// server that passes the answers on at a fixed rate in all, so a loopback download lasts long
/// enough to be interrupted at a chosen moment. Requests pass unthrottled. It reads just enough
/// of the traffic (request lines, Content-Length) to count the bundle bytes that reached the
/// client, which is what a kill can make the client fetch twice.
/// </summary>
public sealed class ThrottlingProxy : IDisposable
{
    private const int ChunkBytes = 16 * 1024;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _targetPort;
    private readonly long _bytesPerSecond;
    private readonly object _bucketGate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _allowance;
    private double _last;
    private long _deliveredBundleBytes;

    public ThrottlingProxy(int targetPort, long bytesPerSecond)
    {
        _targetPort = targetPort;
        _bytesPerSecond = bytesPerSecond;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>Body bytes of answers to requests for ".bundle" files that were passed on to the client.</summary>
    public long DeliveredBundleBytes => Interlocked.Read(ref _deliveredBundleBytes);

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
            _ = Task.Run(() => RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient { ReceiveBufferSize = 64 * 1024 })
        {
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                var paths = new System.Collections.Concurrent.ConcurrentQueue<string>();
                var toServer = ForwardRequestsAsync(client.GetStream(), upstream.GetStream(), paths);
                var toClient = ThrottledCopyAsync(upstream.GetStream(), client.GetStream(), paths);
                await Task.WhenAny(toServer, toClient);
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
    }

    /// <summary>Passes requests on as they are, noting the path of each (GET requests carry no body).</summary>
    private async Task ForwardRequestsAsync(Stream from, Stream to, System.Collections.Concurrent.ConcurrentQueue<string> paths)
    {
        var buffer = new byte[ChunkBytes];
        var head = new System.Text.StringBuilder();
        int n;
        while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
        {
            head.Append(System.Text.Encoding.Latin1.GetString(buffer, 0, n));
            int end;
            while ((end = head.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                var firstLine = head.ToString(0, head.ToString().IndexOf("\r\n", StringComparison.Ordinal));
                var parts = firstLine.Split(' ');
                paths.Enqueue(parts.Length > 1 ? parts[1].Split('?')[0] : "");
                head.Remove(0, end + 4);
            }
            await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
        }
    }

    /// <summary>Passes answers on at the shared rate, counting the body bytes of bundle answers that got through.</summary>
    private async Task ThrottledCopyAsync(Stream from, Stream to, System.Collections.Concurrent.ConcurrentQueue<string> paths)
    {
        var buffer = new byte[ChunkBytes];
        var head = new System.Text.StringBuilder();
        long bodyLeft = 0;
        var inBody = false;
        var isBundle = false;
        int n;
        while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
        {
            await TakeAsync(n);
            await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            var at = 0;
            while (at < n)
            {
                if (inBody)
                {
                    var take = (int)Math.Min(bodyLeft, n - at);
                    if (isBundle)
                    {
                        Interlocked.Add(ref _deliveredBundleBytes, take);
                    }
                    bodyLeft -= take;
                    at += take;
                    inBody = bodyLeft > 0;
                    continue;
                }
                head.Append((char)buffer[at++]);
                if (head.Length >= 4 && head[^1] == '\n' && head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    var text = head.ToString();
                    head.Clear();
                    var length = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    bodyLeft = length is null ? long.MaxValue : long.Parse(length["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                    isBundle = paths.TryDequeue(out var path) && path.EndsWith(".bundle", StringComparison.Ordinal);
                    inBody = bodyLeft > 0;
                }
            }
        }
    }

    /// <summary>One token bucket for every connection, so the rate is the download's, however many files run at once.</summary>
    private async Task TakeAsync(int bytes)
    {
        while (true)
        {
            double wait;
            lock (_bucketGate)
            {
                var now = _clock.Elapsed.TotalSeconds;
                _allowance = Math.Min(_bytesPerSecond / 10.0, _allowance + (now - _last) * _bytesPerSecond);
                _last = now;
                if (_allowance >= bytes)
                {
                    _allowance -= bytes;
                    return;
                }
                wait = (bytes - _allowance) / _bytesPerSecond;
            }
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0.001, wait)), _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
